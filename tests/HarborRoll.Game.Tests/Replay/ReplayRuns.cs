using HarborRoll.Engine;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Tests.Replay;

/// <summary>Records a level run with the route bot and plays a run back, each in a fresh harness.</summary>
internal static class ReplayRuns
{
    /// <summary>The bot plays the level at 1/<paramref name="fps"/> s frames; returns the run the recorder kept.</summary>
    public static RunTrack Record(int level, int fps = 60, Action<GameHarness>? beforeLoad = null, string? dataDirectory = null)
    {
        using var harness = new GameHarness(dataDirectory: dataDirectory, frameTime: 1f / fps);
        beforeLoad?.Invoke(harness);
        var session = new AutoplaySession([level], TextWriter.Null);
        session.Attach(harness.Runtime);
        harness.Load(level + 1);
        Assert.True(harness.Host.StepUntil(() => session.IsFinished, 90 * fps), $"the bot did not finish level {level}");
        Assert.True(session.Results[0].Completed, $"the bot did not complete level {level}");
        var run = ReplayStore.Current.Best(level);
        Assert.NotNull(run);
        return run;
    }

    /// <summary>Plays the run at 1/<paramref name="fps"/> s frames until it ends; returns the player at its end.</summary>
    public static ReplayPlayer Play(RunTrack run, int fps, Action<GameHarness>? beforeLoad = null)
    {
        using var harness = new GameHarness(frameTime: 1f / fps);
        beforeLoad?.Invoke(harness);
        ReplayPlayer.Pending = run;
        harness.Load(run.Level + 1);
        var player = SceneManager.FindComponent<ReplayPlayer>();
        Assert.NotNull(player);
        Assert.True(harness.Host.StepUntil(() => player.Finished, (int)((run.Steps / 60.0 + 5) * fps)), "the replay did not end");
        return player;
    }
}
