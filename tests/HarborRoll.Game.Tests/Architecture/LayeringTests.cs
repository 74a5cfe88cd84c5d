using System.Reflection;

namespace HarborRoll.Game.Tests.Architecture;

/// <summary>The game and its executable reach Raylib and Jitter2 only through the engine: neither
/// assembly references them (a single use of one of their types would add the reference).</summary>
public class LayeringTests
{
    public static TheoryData<string> GameAssemblies => new() { "HarborRoll.Game", "HarborRoll" };

    [Theory]
    [MemberData(nameof(GameAssemblies))]
    public void TheGameReferencesNeitherRaylibNorJitter(string assembly)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("HarborRoll.Engine", references);
        Assert.DoesNotContain("Raylib-cs", references);
        Assert.DoesNotContain("Jitter2", references);
    }
}
