/*
 * Tries the level checks on small fixture scenes whose faults are known, so that a verdict on a
 * real level can be relied on. Static checks and signatures go through one cached survey per
 * fixture, while each bot or one-button call plays the fixture afresh. The fixtures depend on each
 * other: several tests compare against "clean_corner", so changing its course also changes the
 * expected signature and gem count.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Checks;

/// <summary>The level checks on small fixture levels: a clean one passes them all, and each fault
/// fixture fails exactly the check that guards against its fault.</summary>
public sealed class LevelCheckFixtureTests
{
    public static TheoryData<string> StaticChecks() => new(LevelCheck.Static);

    [Theory]
    [MemberData(nameof(StaticChecks))]
    public void TheCleanLevelPassesEveryCheck(string check)
    {
        Assert.Empty(LevelCheck.Run(FixtureLevel.Scene, check, "clean_corner"));
    }

    [Theory]
    [InlineData("gap", LevelCheck.Joins, "no ground under the route")]
    [InlineData("floating_gem", LevelCheck.Gems, "\"/Level/LostGem\" at (4.00, 0.65, 6.00) floats")]
    [InlineData("trap", LevelCheck.Traps, "\"/Level/LowDeck\"")]
    [InlineData("cutter_on_route", LevelCheck.Cutters, "\"/Level/WalkSaw\" comes within")]
    [InlineData("blocked_view", LevelCheck.View, "\"/Level/SignBoard\" stands between the camera and the ball")]
    [InlineData("start_lighthouse", LevelCheck.View, "\"/Level/StartLighthouse/Tower\" hides the ball from the camera")]
    [InlineData("snag", LevelCheck.Snags, "\"/Level/EdgeLamp\" has no collider")]
    public void EachFaultFailsItsOwnCheckAndNoOther(string fixture, string check, string fault)
    {
        // The first row to ask for a fixture loads and surveys it; later checks on it read the
        // cached lists.
        var faults = LevelCheck.Run(FixtureLevel.Scene, check, fixture);
        // The file name prefix proves that the fault was found in the fixture and not in the build
        // list's scene of that number.
        Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal) && f.StartsWith(fixture + ".scene: ", StringComparison.Ordinal));
        foreach (var other in LevelCheck.Static.Where(c => c != check))
        {
            // A fixture without a route reports one shared fault under every static check, so it
            // would fail here.
            Assert.Empty(LevelCheck.Run(FixtureLevel.Scene, other, fixture));
        }
    }

    [Fact]
    public void TheBotFinishesTheCleanLevelTurningTheViewLeftAtTheCorner()
    {
        var (result, par, output) = LevelCheck.PlayBot(FixtureLevel.Scene, "clean_corner");
        Assert.True(result.Completed, output);
        Assert.Equal(0, result.LivesLost);
        // Par is the level's own when above zero, else the route's time limit.
        Assert.InRange(result.Seconds, 1, par);
        Assert.Equal(2, result.Gems);
    }

    [Fact]
    public void TheBotLosesALifeAtTheGap()
    {
        var (result, _, output) = LevelCheck.PlayBot(FixtureLevel.Scene, "gap");
        Assert.False(result.Clean, output);
        Assert.True(result.LivesLost > 0, output);
    }

    [Fact]
    public void HoldingOneButtonWinsTheStraightLevelButNotTheCornerLevel()
    {
        // Directions are tried separately, so this exact list also shows that left, right and
        // backward lose.
        Assert.Equal(new[] { "forward" }, LevelCheck.OneButtonWins(FixtureLevel.Scene, "straight"));
        Assert.Empty(LevelCheck.OneButtonWins(FixtureLevel.Scene, "clean_corner"));
    }

    [Fact]
    public void TheSignatureTellsCoursesApartAndIgnoresDecoration()
    {
        string clean = LevelCheck.Signature(FixtureLevel.Scene, "clean_corner");
        Assert.Equal("4x4@0 2x8@0 4x4@0 L 2x8@0 3x4@0", clean);
        // The snag fixture must keep the clean level's course and differ only beside it.
        Assert.Equal(clean, LevelCheck.Signature(FixtureLevel.Scene, "snag"));
        Assert.NotEqual(clean, LevelCheck.Signature(FixtureLevel.Scene, "gap"));
        Assert.NotEqual(clean, LevelCheck.Signature(FixtureLevel.Scene, "straight"));
    }

    [Theory]
    [InlineData("saw_window")]
    [InlineData("gust_window")]
    public void ATimedLevelIsNotFinishedCleanlyWithoutTheWait(string fixture)
    {
        // The ordinary run must be clean first; otherwise the second run's failure would not show
        // that the wait matters.
        var (timed, _, _) = LevelCheck.PlayBot(FixtureLevel.Scene, fixture);
        var (untimed, _, output) = LevelCheck.PlayBot(FixtureLevel.Scene, fixture, ignoreHazards: true);
        Assert.True(timed.Clean);
        Assert.False(untimed.Clean, output);
    }
}
