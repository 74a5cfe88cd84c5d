/*
 * Checks the parts of autoplay around the bot: reading the level list, the route stored with level
 * 1, and the text made from results. ParseLevels, Describe and Table are called directly with
 * plain values, so just the route test loads a level.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Autoplay;

public sealed class RouteTests
{
    /// <summary>
    /// Ranges include both ends, spaces after a comma are allowed, and the order written is kept:
    /// "3-4,1" gives 3, 4, 1.
    /// </summary>
    [Theory]
    [InlineData("1", new[] { 1 })]
    [InlineData("1-5", new[] { 1, 2, 3, 4, 5 })]
    [InlineData("2,4, 7", new[] { 2, 4, 7 })]
    [InlineData("3-4,1", new[] { 3, 4, 1 })]
    public void LevelListsAreRead(string text, int[] expected)
    {
        Assert.Equal(expected, AutoplaySession.ParseLevels(text));
    }

    [Fact]
    public void AllMeansEveryLevel()
    {
        Assert.Equal(Enumerable.Range(1, 42), AutoplaySession.ParseLevels("all"));
    }

    /// <summary>
    /// Levels run from 1 to 42, so 0 and 43 lie just outside. A backwards range, a word and a list
    /// with empty entries are refused as well.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("43")]
    [InlineData("5-2")]
    [InlineData("one")]
    [InlineData(",")]
    public void BadLevelListsAreRefused(string text)
    {
        Assert.Throws<FormatException>(() => AutoplaySession.ParseLevels(text));
    }

    [Fact]
    public void LevelOneCarriesARouteThatEndsAtTheBoat()
    {
        using var level = new LevelFixture();
        var scenes = level.Harness.Runtime.Scenes;
        var plan = RoutePlan.From(scenes.ParseScene(scenes.BuildList.ByNumber(LevelFixture.LevelOneScene)!))!;
        Assert.NotNull(plan);
        Assert.InRange(plan.TimeLimit, 10, 60);
        var boat = SceneManager.FindWithTag("boat")!.Transform.Position;
        // Multiplying by (1, 0, 1) drops the height, so the last route point has to be within 3 of
        // the boat on the ground plane.
        Assert.True(Vector3.Distance(plan.Points[^1].At * new Vector3(1, 0, 1), boat * new Vector3(1, 0, 1)) < 3f);
        Assert.Contains(plan.Points, p => p.Camera);
    }

    [Fact]
    public void AResultLineSaysWhatHappened()
    {
        // 23.46 is rounded to 23.5, and a single life is written "life", not "lives".
        Assert.Equal("Lv 1: reached the boat in 23.5 s, 7/8 gems, 1 life lost",
            AutoplaySession.Describe(new RouteResult(1, true, 23.46, 7, 8, 1, null)));
        Assert.Equal("Lv 3: NOT completed (out of lives) after 40.0 s, 0/5 gems, 5 lives lost",
            AutoplaySession.Describe(new RouteResult(3, false, 40, 0, 5, 5, "out of lives")));
    }

    [Fact]
    public void ResultsGiveParAndMarginsAndTheTableMarksEveryLevelThatIsNotClean()
    {
        var ok = new RouteResult(1, true, 12.04, 8, 8, 0, null, Par: 16, EdgeMargin: 0.4f, CutterMargin: 1.25f);
        // Completed without losing a life, but 20 s against a par of 16 is enough to make it not
        // clean. It has no margins, so its line ends after the par.
        var slow = new RouteResult(2, true, 20, 7, 7, 0, null, Par: 16);
        var lost = new RouteResult(3, true, 14, 5, 5, 1, null);
        var failed = new RouteResult(4, false, 40, 0, 5, 5, "out of lives");
        Assert.Equal("Lv 1: reached the boat in 12.0 s, 8/8 gems, 0 lives lost, par 16 s, closest to an edge 0.40, to a cutter 1.25", AutoplaySession.Describe(ok));
        Assert.EndsWith("par 16 s (over par)", AutoplaySession.Describe(slow));
        Assert.True(ok.Clean);
        Assert.False(slow.Clean);
        Assert.False(lost.Clean);
        Assert.False(failed.Clean);

        // Row 0 is the heading, rows 1 to 4 follow the order of the results, and row 5 is the
        // summary.
        var rows = AutoplaySession.Table(new[] { ok, slow, lost, failed }).Split('\n');
        Assert.Contains(" ok ", rows[1]);
        Assert.Contains("0.40", rows[1]);
        Assert.Contains("OVER PAR", rows[2]);
        Assert.Contains("LIFE LOST", rows[3]);
        Assert.Contains("FAILED", rows[4]);
        Assert.Equal("1 of 4 levels clean (completed, no life lost, within par)", rows[5]);
    }
}
