/*
 * Plays level 1 with the autoplay bot from load to finish and checks the result, the saved
 * progress and the exit code. Session builds the run, the fixture attaches it to the runtime
 * before the level loads, and StepUntil drives the game until the session says it is finished or
 * the step limit runs out. Two of the tests move the ball off the course partway to force a fall.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Autoplay;

public sealed class RouteBotTests
{
    /// <summary>
    /// The writer is handed back with the session so that a failing assertion can print what the
    /// bot reported.
    /// </summary>
    private static (AutoplaySession Session, StringWriter Output) Session(params int[] levels)
    {
        var output = new StringWriter();
        return (new AutoplaySession(levels, output), output);
    }

    [Fact]
    public void TheBotCompletesLevelOneThroughTheButtons()
    {
        var (session, output) = Session(1);
        using var level = new LevelFixture(beforeLoad: h => session.Attach(h.Runtime));
        Assert.True(level.Harness.Host.StepUntil(() => session.IsFinished, 60 * 70), output.ToString());

        var result = Assert.Single(session.Results);
        Assert.True(result.Completed, output.ToString());
        Assert.InRange(result.Seconds, 5, 40);
        Assert.Equal(0, result.LivesLost);
        Assert.Equal(result.Gems, Prefs.GetInt("gem", 0));
        // Completing level 1 unlocks the next one, hence 2.
        Assert.Equal(2, Prefs.GetInt("levelReached", 0));
        Assert.Equal(0, session.ExitCode);
        Assert.StartsWith("Lv 1: reached the boat in ", output.ToString());
    }

    [Fact]
    public void TheBotPicksTheRouteUpAgainAfterAFall()
    {
        var (session, output) = Session(1);
        using var level = new LevelFixture(beforeLoad: h => session.Attach(h.Runtime));
        level.Harness.StepSeconds(3);
        // The ball is put beside the course after 3 seconds of play, so the bot has to resume from
        // a respawn; the fall costs exactly one life.
        level.Body.Owner.Transform.Position = new Vector3(4, 0.5f, 12);
        Assert.True(level.Harness.Host.StepUntil(() => session.IsFinished, 60 * 70), output.ToString());

        var result = Assert.Single(session.Results);
        Assert.True(result.Completed, output.ToString());
        Assert.Equal(1, result.LivesLost);
    }

    [Fact]
    public void OutOfLivesEndsTheLevelAsNotCompleted()
    {
        var (session, output) = Session(1);
        using var level = new LevelFixture(beforeLoad: h => session.Attach(h.Runtime));
        level.Step();
        // Set after a first step, with the level running, so that this one fall takes the last
        // life.
        GameManager.lifeInt = 1;
        level.Body.Owner.Transform.Position = new Vector3(4, 0.5f, 12);
        Assert.True(level.Harness.Host.StepUntil(() => session.IsFinished, 60 * 10), output.ToString());

        var result = Assert.Single(session.Results);
        Assert.False(result.Completed);
        Assert.Equal("out of lives", result.Failure);
        Assert.Equal(1, session.ExitCode);
    }
}
