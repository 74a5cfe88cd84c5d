/*
 * Guards the border between the engine and the game built on it. Two tests use reflection on the
 * assembly that holds EngineRuntime to check its references and namespaces. The others start a
 * host from the engine alone, or resolve a data folder, and check that nothing belonging to a game
 * is already there.
 */
using HarborRoll.Engine.Audio;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Core;

/// <summary>The engine knows nothing of the game: it references no game assembly, and a runtime built
/// by the engine alone holds none of the sounds, meshes or icons the game registers.</summary>
public class EngineBoundaryTests
{
    [Fact]
    public void TheEngineReferencesOnlyTheFrameworkRaylibAndJitter()
    {
        var allowed = new[] { "System", "Microsoft", "netstandard", "Raylib-cs", "Jitter2" };
        var references = typeof(EngineRuntime).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.Contains("Raylib-cs", references);
        // A prefix counts only as the whole name or when a dot follows it: "System.Runtime" passes
        // through "System", while a name such as "Systematic" would not.
        Assert.All(references, name => Assert.True(
            allowed.Any(prefix => name == prefix || name.StartsWith(prefix + ".", StringComparison.Ordinal)),
            $"the engine references {name}"));
    }

    [Fact]
    public void NoTypeOfTheEngineLivesOutsideItsNamespace()
    {
        var outside = typeof(EngineRuntime).Assembly.GetTypes()
            .Where(t => t.Namespace != null && !t.Namespace.StartsWith("HarborRoll.Engine", StringComparison.Ordinal) && !t.Namespace.StartsWith("System", StringComparison.Ordinal) && !t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(outside);
    }

    [Theory]
    [InlineData("gem")]
    [InlineData("boat")]
    [InlineData("blade")]
    [InlineData("hand")]
    [InlineData("fan")]
    public void AnEngineOnlyRuntimeHasNoneOfTheGamesMeshes(string name)
    {
        using var content = new TestContent(("One", """{ "objects": [ { "name": "A" } ] }"""));
        using var host = content.Host();
        // Finding "box" first shows that the mesh library is filled, so the null below means this
        // one name is missing and not that the lookup has nothing to search.
        Assert.NotNull(AssetLibrary.FindMesh("box"));
        Assert.Null(AssetLibrary.FindMesh(name));
    }

    [Fact]
    public void AnEngineOnlyRuntimeHasNoneOfTheGamesClipsOrIcons()
    {
        using var content = new TestContent(("One", """{ "objects": [ { "name": "A" } ] }"""));
        using var host = content.Host();
        foreach (var clip in new[] { "tap", "buy", "gem", "level_won", "rolling", "music" })
        {
            Assert.Null(ClipLibrary.Find(clip));
        }
        Assert.DoesNotContain(UiIcons.Names, n => n is "gem" or "heart" or "lock" or "play");
        Assert.Equal("Game", host.Options.Title);
    }

    [Fact]
    public void TheDataFolderIsNamedByTheCaller()
    {
        // With no explicit path the folder ends in the given name. With one, that path is returned
        // in full form and the name is not appended.
        Assert.Equal("SomeGame", Path.GetFileName(DataDirectory.Resolve("SomeGame", null)));
        Assert.Equal(Path.GetFullPath("/tmp/elsewhere"), DataDirectory.Resolve("SomeGame", "/tmp/elsewhere"));
    }
}
