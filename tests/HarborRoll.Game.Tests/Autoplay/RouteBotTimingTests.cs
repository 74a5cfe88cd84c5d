/*
 * Plays fixture levels whose route makes the bot wait for a raft, a gate, a lull in the wind or a
 * passing saw. Play installs the fixture, attaches a one-level session and steps until it
 * finishes, then returns its single result. The wind and saw levels are also played with
 * IgnoreHazards set, which shows that the waiting is what saves the life.
 */
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Autoplay;

/// <summary>The bot on fixture levels that need it to wait for a mover or time a hazard.</summary>
public sealed class RouteBotTimingTests
{
    private static RouteResult Play(string fixture, bool ignoreHazards = false)
    {
        var output = new StringWriter();
        // The session takes level numbers, which are one lower than the scene numbers, hence the -
        // 1.
        var session = new AutoplaySession(new[] { FixtureLevel.Scene - 1 }, output) { IgnoreHazards = ignoreHazards };
        using var level = new LevelFixture(scene: FixtureLevel.Scene, beforeLoad: h =>
        {
            // Both calls belong before the load: the fixture has to be in place when the scene is
            // read, and the session has to be attached when the level starts.
            FixtureLevel.Install(h, fixture);
            session.Attach(h.Runtime);
        });
        Assert.True(level.Harness.Host.StepUntil(() => session.IsFinished, 60 * 60), output.ToString());
        return Assert.Single(session.Results);
    }

    [Fact]
    public void TheBotWaitsForTheRaftRidesItAndLeavesAtTheDock()
    {
        // Goes through PlayBot instead of Play because the test also reads the printed output,
        // where the note about the raft appears.
        var (result, _, output) = Checks.LevelCheck.PlayBot(FixtureLevel.Scene, "raft_wait");
        Assert.True(result.Completed, result.Failure);
        Assert.Equal(0, result.LivesLost);
        Assert.Contains("\n    note: the raft rests at neither end: board it as it passes", output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void TheBotPressesThePlateAndWaitsForTheGateToOpen()
    {
        var result = Play("gate_switch");
        Assert.True(result.Completed, result.Failure);
        Assert.Equal(0, result.LivesLost);
    }

    [Fact]
    public void TheBotCrossesTheWindInALull()
    {
        var result = Play("gust_window");
        Assert.True(result.Completed, result.Failure);
        Assert.Equal(0, result.LivesLost);
    }

    [Fact]
    public void IgnoringTheLullCostsALife()
    {
        var result = Play("gust_window", ignoreHazards: true);
        // Either outcome proves the point: the bot lost a life on the way, or it did not get to
        // the boat.
        Assert.True(result.LivesLost > 0 || !result.Completed);
    }

    [Fact]
    public void TheBotCrossesTheSawLaneWhenTheSawHasGoneBy()
    {
        var result = Play("saw_window");
        Assert.True(result.Completed, result.Failure);
        Assert.Equal(0, result.LivesLost);
        // The lower bound asks for a real gap between ball and blade; the upper one shows that a
        // distance to the saw was in fact measured.
        Assert.InRange(result.CutterMargin, 0.05f, 10f);
    }

    [Fact]
    public void IgnoringTheSawsWindowCostsALife()
    {
        var result = Play("saw_window", ignoreHazards: true);
        Assert.True(result.LivesLost > 0 || !result.Completed);
    }

    [Fact]
    public void ARouteThatNamesAMissingObjectFailsAtOnceSayingWhich()
    {
        var result = Play("missing_mover");
        Assert.False(result.Completed);
        Assert.Equal("the route names \"/Level/Raft9\", which the level does not have", result.Failure);
        // The short time shows that the missing object is found at the start and not through the
        // route's time limit.
        Assert.InRange(result.Seconds, 0, 0.5);
    }
}
