using HarborRoll.Engine;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Records;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Replay;

/// <summary>
/// Puts the replay pieces into every level scene as it loads: the player when a replay was asked for,
/// otherwise the run recorder and, when the level has a best run and the ghost is on, its ghost.
/// </summary>
public static class ReplayHooks
{
    public static void Attach(EngineRuntime runtime)
    {
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public static void Detach(EngineRuntime runtime)
    {
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        int level = scene.BuildIndex - 1;
        if (level < 1 || level > GameLevels.Count)
        {
            ReplayPlayer.Pending = null;
            return;
        }
        if (ReplayPlayer.Pending is { } run)
        {
            ReplayPlayer.Pending = null;
            if (run.Level == level)
            {
                scene.CreateObject("ReplayPlayer").AddComponent<ReplayPlayer>().Take(run);
                return;
            }
        }
        scene.CreateObject("RunRecorder").AddComponent<RunRecorder>().Level = level;
        if (!LevelRecords.Current.Ghost)
        {
            return;
        }
        var best = ReplayStore.Current.BestFor(level, LevelContentHash.OfScene(scene.BuildIndex));
        var ball = scene.AllObjects().FirstOrDefault(o => o.GetComponent<BallManager>() != null);
        if (best != null && ball != null)
        {
            scene.CreateObject("Ghost").AddComponent<GhostBall>().Follow(best, ball);
        }
    }
}
