using HarborRoll.Engine;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Autoplay;

/// <summary>The figures of the difficulty table read from a small level that holds one of each thing.</summary>
public sealed class LevelFiguresTests
{
    private const string Course = """
            level 2 "Figures" chapter="Tests" par=40
            start 4x4
            walk 6 w=1.6 gems=2
              saw at=2.4,3 stand=water
              slider 4.5 name=Slide1
              via 1 hazard=/Level/Slide1/Blade clear=1.2
            plaza 4 checkpoint
              gem 2 side=3.5
            walk 5 surface=ice
              wind 2 from=left gust=3
            gap 3 kicker
            planks 3
              via 1 jump speed=7
            walk 8 w=1.9
              via 1
              switch 1 gate=Gate1 time=4
              gate 5 wait
            dock 5x3
            """;

    private static LevelFigures Measure(string text)
    {
        string path = Path.Combine(GameSetup.ContentDirectory, "levels", $"test-{Guid.NewGuid():N}.level");
        File.WriteAllText(path, text);
        try
        {
            using var harness = new GameHarness();
            var scenes = harness.Runtime.Scenes;
            scenes.BuildList = new BuildList(scenes.BuildList.Entries.Select(e => e.Number == FixtureLevel.Scene ? e with { File = path } : e).ToList());
            var plan = RoutePlan.From(scenes.ParseScene(scenes.BuildList.ByNumber(FixtureLevel.Scene)!));
            Assert.NotNull(plan);
            return LevelFigures.Measure(harness.Load(FixtureLevel.Scene), plan, 2);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void EachHazardKindTheGemsAndTheNarrowestWalkAreReadFromTheLevel()
    {
        var f = Measure(Course);
        Assert.Equal("Tests", f.Chapter);
        Assert.Equal(40f, f.Par);
        Assert.Equal(1.6f, f.NarrowestWalk, 0.01f);
        Assert.Equal((1, 1), (f.FixedSaws, f.MovingSaws));
        Assert.Equal((1, 0, 3, 1, 1), (f.Winds, f.Movers, f.Planks, f.Gates, f.Jumps));
        // The ice walk is 5 long and the route runs straight along it.
        Assert.Equal(5f, f.Ice, 0.2f);
        Assert.Equal((2, 1, 1), (f.GemsOnRoute, f.GemsBonus, f.Checkpoints));
        // Start centre to the dock's far end and 0.5 into the boat: 2 + 6 + 4 + 5 + 3 + 3.6 + 8 + 3 + 0.5.
        Assert.Equal(35.1f, f.RouteLength, 0.3f);
    }

    [Fact]
    public void TheNarrowestWalkFollowsTheWidthsOfTheWalks()
    {
        var f = Measure(Course.Replace("w=1.6", "w=2.4", StringComparison.Ordinal).Replace("walk 8 w=1.9", "walk 8 w=2.1", StringComparison.Ordinal));
        Assert.Equal(2.1f, f.NarrowestWalk, 0.01f);
    }

    /// <summary>A narrow walk after the last route point (the leg into the boat) counts too: the
    /// gate's wait is the last point, the 1.1 walk lies between it and the dock.</summary>
    [Fact]
    public void The_narrowest_walk_counts_the_last_leg_into_the_boat()
    {
        var f = Measure(Course.Replace("dock 5x3", "walk 4 w=1.1\ndock 5x3", StringComparison.Ordinal));
        Assert.Equal(1.1f, f.NarrowestWalk, 0.01f);
    }
}
