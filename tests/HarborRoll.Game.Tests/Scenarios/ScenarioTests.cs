/*
 * Plays scripted scenarios without a window and checks how their outcome is reported. A
 * ScenarioSession is attached to the harness runtime before the start scene loads, then the host
 * is stepped until the session's runner finishes. The runner collects failures, and the session
 * turns them into an exit code: 0 for a pass, 1 for a failed check.
 */
using HarborRoll.Game.Scenarios;

namespace HarborRoll.Game.Tests.Scenarios;

/// <summary>The scripted scenarios that <c>--test NAME</c> shows in the window, played headless: every
/// check of each must pass.</summary>
public sealed class ScenarioTests
{
    public static TheoryData<string> Names => new(HarborRoll.Game.Scenarios.Scenarios.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void TheScenarioPlaysThroughWithEveryCheckPassing(string name)
    {
        using var harness = new GameHarness();
        var session = new ScenarioSession(HarborRoll.Game.Scenarios.Scenarios.Find(name)!, quitWhenDone: false);
        session.Attach(harness.Runtime);
        harness.Load(session.Scenario.StartScene);
        // The limit is 60 steps a second for 120 seconds, 7200 steps, so a stuck scenario fails
        // here instead of hanging the test run.
        Assert.True(harness.Host.StepUntil(() => session.Runner is { Finished: true }, 60 * 120), $"{name} did not finish within two minutes of game time");
        Assert.True(session.Runner!.Passed, string.Join("; ", session.Runner.Failures));
        Assert.Equal(0, session.ExitCode);
    }

    [Fact]
    public void AFailedCheckIsKeptAndTheRunGoesOnToItsEnd()
    {
        using var harness = new GameHarness();
        var failing = new Scenario("failing-check", "checks something false, then something true", 0, run => Script(run));
        var session = new ScenarioSession(failing, quitWhenDone: false);
        session.Attach(harness.Runtime);
        harness.Load(0);
        Assert.True(harness.Host.StepUntil(() => session.Runner is { Finished: true }, 600));
        Assert.False(session.Runner!.Passed);
        // The passing check leaves no entry, and the timed-out wait adds its own text with the
        // limit appended. The last check in the script is absent, which shows that the timeout
        // ended it.
        Assert.Equal(["the sky is green", "the wait for nothing (not within 0.5 s)"], session.Runner.Failures);
        Assert.Equal(1, session.ExitCode);

        static System.Collections.IEnumerator Script(ScenarioRunner run)
        {
            run.Check(false, "the sky is green");
            run.Check(true, "the sea is wet");
            yield return run.WaitUntil(() => false, 0.5, "the wait for nothing");
            run.Check(false, "never reached: a timed-out wait ends the script");
        }
    }

    [Theory]
    [InlineData("lose-every-life-and-continue", true)]
    [InlineData("LOSE-EVERY-LIFE-AND-CONTINUE", true)]
    [InlineData("no-such-scenario", false)]
    public void ScenariosAreFoundByNameInAnyCase(string name, bool found) =>
        Assert.Equal(found, HarborRoll.Game.Scenarios.Scenarios.Find(name) != null);
}
