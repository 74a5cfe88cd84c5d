using HarborRoll.Engine;

namespace HarborRoll.Game.Tests.Level;

/// <summary>Small level scenes under tests/Fixtures/levels, each showing one thing a level can get
/// right or wrong; loaded in place of level 2 (scene number 3) of the real build list.</summary>
public static class FixtureLevel
{
    public const int Scene = 3;

    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "levels", name + ".scene");

    /// <summary>Puts the fixture into the build list of a harness before anything loads.</summary>
    public static void Install(GameHarness harness, string name)
    {
        var scenes = harness.Runtime.Scenes;
        var entries = scenes.BuildList.Entries
            .Select(e => e.Number == Scene ? e with { File = PathOf(name) } : e)
            .ToList();
        scenes.BuildList = new BuildList(entries);
    }
}
