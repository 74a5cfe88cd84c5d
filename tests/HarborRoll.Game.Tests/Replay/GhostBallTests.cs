/*
 * Checks the ghost that rolls a kept best run beside the live ball, and the switch that turns it
 * off. Both tests first let the bot record level 1 into a fresh data folder, then open further
 * harnesses on that same folder, because the ghost's run comes from there.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Records;
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Tests.Replay;

public sealed class GhostBallTests
{
    [Fact]
    public void The_ghost_rolls_the_best_run_step_by_step_and_touches_nothing()
    {
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        var run = ReplayRuns.Record(1, dataDirectory: data);
        using var harness = new GameHarness(dataDirectory: data);
        // Scene 2 holds level 1: a level's scene number is its own number plus one.
        harness.Load(2);
        var ghost = harness.Get<GhostBall>();
        harness.Step(200);

        Assert.Equal(run.Level, ghost.Track!.Level);
        // The ball is left alone here, so only the ghost travels, drawn where the run was after the
        // same number of steps (between the last two, as the ball is drawn; the file keeps positions
        // to 1/1024).
        float f = ghost.Owner.Scene!.Physics.InterpolationFactor;
        var expected = Vector3.Lerp(run.PositionAt(ghost.Steps), run.PositionAt(ghost.Steps + 1), f);
        // The tolerance of 0.002 leaves room for the rounding to 1/1024, which is about 0.001.
        Assert.True(Vector3.Distance(expected, ghost.Transform.Position) < 2e-3f, $"{ghost.Transform.Position} against {expected}");
        Assert.True(Vector3.Distance(ghost.Transform.Position, harness.Get<HarborRoll.Game.Ball.BallManager>().Transform.Position) > 1f);
        var renderer = ghost.Owner.GetComponent<MeshRenderer>()!;
        Assert.Equal(GhostBall.MaterialName, renderer.Material!.Name);
        Assert.True(renderer.Material.Alpha < 1f);
        Assert.False(renderer.CastShadow);
        // Without a collider the ghost cannot knock the live ball off its course.
        Assert.Null(ghost.Owner.GetComponent<Engine.Physics.Collider>());
        Assert.Null(ghost.Owner.GetComponent<Engine.Audio.AudioSource>());
    }

    [Fact]
    public void The_settings_switch_turns_the_ghost_off_and_records_json_keeps_it()
    {
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        // A run is kept first so that a ghost is possible at all; the null check at the end then
        // speaks for the switch.
        ReplayRuns.Record(1, dataDirectory: data);
        using (var home = new GameHarness(dataDirectory: data))
        {
            home.Load(0);
            var toggle = SceneManager.ActiveScene!.AllObjects().First(o => o.Name == "GhostSwitch").GetComponent<GhostSwitch>()!;
            toggle.Toggle();
            Assert.False(LevelRecords.Current.Ghost);
        }
        Assert.Contains("\"ghost\": false", File.ReadAllText(Path.Combine(data, LevelRecords.FileName)));
        // A new harness on the same folder has to take the setting from the kept file.
        using var harness = new GameHarness(dataDirectory: data);
        harness.Load(2);
        harness.Step(10);
        Assert.False(LevelRecords.Current.Ghost);
        Assert.Null(SceneManager.FindComponent<GhostBall>());
        // Recording goes on even when the ghost is switched off.
        Assert.NotNull(RunRecorder.Running);
    }
}
