/*
 * Plays recorded runs in the game's own level scene and checks what the viewer shows, how its
 * buttons act and that the ball follows the recording exactly. Each test gets a track first, puts
 * it into ReplayPlayer.Pending and then loads scene 2, which is level 1. The order matters: the
 * load is what turns the pending track into a running player.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Records;
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Tests.Replay;

public sealed class ReplayPlayerTests
{
    [Fact]
    public void A_replay_shows_the_run_without_its_controls_and_pays_nothing()
    {
        var run = ReplayRuns.Record(1);
        using var harness = new GameHarness();
        ReplayPlayer.Pending = run;
        harness.Load(2);
        var player = harness.Get<ReplayPlayer>();
        harness.Step();

        Assert.False(harness.Get<GameManager>().player!.Scene!.AllObjects().First(o => o.Name == "Controls").ActiveSelf);
        Assert.False(harness.Get<KeyboardControls>().Enabled);
        Assert.True(harness.Find("ReplayBar").ActiveSelf);
        Assert.Null(RunRecorder.Running);

        // The limit is 3,600 frames, one minute at 60 frames a second.
        Assert.True(harness.Host.StepUntil(() => player.Finished, 60 * 60));
        // Three more seconds give a late reward or finish pop-up time to appear before the checks
        // below.
        harness.StepSeconds(3);

        Assert.True(player.Matches && player.SamePosition);
        Assert.Equal(0, Prefs.GetInt("gem", 0));
        // The run was recorded in another harness, so a finish kept here could only come from the
        // replay.
        Assert.False(LevelRecords.Current.Get(1).Finished);
        Assert.Equal(0, Prefs.GetInt("levelReached", 0));
        Assert.False(harness.Get<GameManager>().completePopUp!.ActiveSelf);
    }

    [Fact]
    public void The_viewer_pauses_runs_twice_as_fast_and_goes_back()
    {
        var run = ReplayRuns.Record(1);
        using var harness = new GameHarness();
        ReplayPlayer.Pending = run;
        harness.Load(2);
        var player = harness.Get<ReplayPlayer>();
        var physics = harness.Runtime.GetSystem<PhysicsSystem>()!;
        harness.Step(30);

        player.TogglePause();
        long before = physics.StepCount;
        harness.Step(30);
        Assert.Equal(before, physics.StepCount);
        // While paused, the button shows what a press would do next.
        Assert.Equal("play", harness.Find("PauseButton").GetComponent<Image>()!.Icon);

        player.TogglePause();
        player.ToggleFast();
        before = physics.StepCount;
        harness.Step(30);
        // At normal speed a frame makes one physics step here, so 30 frames at double speed make
        // 60.
        Assert.Equal(before + 60, physics.StepCount);

        harness.Input.TapBack();
        harness.Step(2);
        Assert.Equal(ReplayPlayer.BackScene, SceneManager.ActiveSceneNumber);
        // Going back while still in fast mode must also restore the normal time scale, or the next
        // scene would run too fast.
        Assert.Equal(1f, harness.Runtime.TimeScale);
        Assert.Null(ReplayPlayer.Current);
    }

    [Theory]
    [InlineData("tilt")]
    [InlineData("joystick")]
    public void Tilt_and_joystick_runs_play_again_to_the_bit_at_another_frame_rate(string scheme)
    {
        // Sets the static scheme flags, which has to happen before the level loads; the harness
        // argument is not used.
        void Choose(GameHarness _)
        {
            HomeManager.forAcceleration = scheme == "tilt";
            HomeManager.forJoystick = scheme == "joystick";
        }
        const int steps = 150;
        RunTrack track;
        using (var harness = new GameHarness())
        {
            Choose(harness);
            harness.Load(2);
            var stick = harness.Get<BallManager>().HorizonatalJoystick!;
            for (int frame = 0; frame < steps; frame++)
            {
                // The push changes direction at frame 70 and the camera changes at frame 90, so
                // the replay must reproduce both in mid-run.
                var push = frame < 70 ? new Vector2(0.35f, 0.9f) : new Vector2(-0.5f, 0.6f);
                harness.Input.Acceleration = new Vector3(push.X, push.Y, -0.4f);
                if (scheme == "joystick")
                {
                    stick.SetDeflection(push);
                }
                if (frame == 90)
                {
                    harness.Get<GameManager>().CamChange();
                }
                harness.Step();
            }
            track = RunRecorder.Running!.Track!;
            // One step per frame is needed for the frame numbers above to stand for step numbers.
            Assert.Equal(steps, track.Steps);
        }
        using (var harness = new GameHarness(frameTime: 1f / 144f))
        {
            // No input is fed in this harness, so the pushes can only come from the track.
            ReplayPlayer.Pending = track;
            harness.Load(2);
            var player = harness.Get<ReplayPlayer>();
            var ball = harness.Get<BallManager>();
            // 150 steps last 2.5 seconds, or 360 frames at 144 a second, so the limit of 600 is
            // ample. A frame is shorter than a step, so the wait ends right at step 149 and does
            // not run past it.
            Assert.True(harness.Host.StepUntil(() => player.Step >= steps - 1, steps * 4));
            // After step n the ball is where the run had it at the start of step n + 1.
            Assert.Equal(track.PositionAt(steps), ball.Transform.Position);
            // Height is left out, so a ball that only dropped would not count as pushed; without
            // this check a run that stood still could pass.
            var moved = track.PositionAt(steps) - track.PositionAt(1);
            Assert.True(new Vector2(moved.X, moved.Z).Length() > 1f, $"the {scheme} pushed the ball only {moved}");
        }
    }
}
