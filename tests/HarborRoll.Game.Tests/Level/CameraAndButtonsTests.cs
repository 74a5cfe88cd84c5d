/*
 * Loads a level through LevelFixture, presses the on-screen buttons by calling GameManager's
 * methods directly, and checks the camera holder's yaw and the push on the ball. Camera tests pin
 * the ball, step once so the level is running, then step whole frames and read the holder. Push
 * tests call RunFixedStep by hand and measure the body's pending force around each call.
 * GameManager.lifeInt and the HomeManager control flags are static, so a test that depends on them
 * sets them itself.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Tests.Level;

public sealed class CameraAndButtonsTests
{
    /// <summary>The force a piece of code adds to the body (summed until the next physics step).</summary>
    internal static Vector3 ForceAddedBy(RigidBody body, Action act)
    {
        // PendingForce is a running sum, so only the difference shows what act added. A physics
        // step inside act would clear the sum and spoil the result.
        var before = body.PendingForce;
        act();
        return body.PendingForce - before;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static float Yaw(LevelFixture level) => level.Holder.EulerAngles.Y;

    /// <summary>Steps until the holder rests, checking that every frame's yaw moved the expected way.</summary>
    private static void TurnUntilStill(LevelFixture level, int expectedSign, int maxFrames = 200)
    {
        // The turn must already have been asked for: if the first frame does not move the holder,
        // this returns at once as if it had come to rest, and only the caller's check of the final
        // yaw notices.
        float previous = Yaw(level);
        for (int i = 0; i < maxFrames; i++)
        {
            level.Step();
            float now = Yaw(level);
            if (now == previous)
            {
                return;
            }
            // An upward turn to north ends by dropping from about 359 to exactly 0. That one frame
            // reads as a change of about -359, which would fail both the direction and the speed
            // check, so it is let through.
            if (!(expectedSign > 0 && now < previous && now == 0f))
            {
                Assert.Equal(expectedSign, Math.Sign(now - previous));
                Assert.True(MathF.Abs(now - previous) <= GameManager.QuarterTurnSpeed * level.Dt + 1e-3f);
            }
            previous = now;
        }
        Assert.Fail("the holder never came to rest");
    }

    [Fact]
    public void FourPressesTurnAQuarterEachThenSnapBackToZero()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        // At rest the yaw is (OnePos - 1) * 90, so position 3 stands at 180.
        foreach (var (onePos, target) in new[] { (2, 90f), (3, 180f), (4, 270f) })
        {
            gm.CamChange();
            Assert.Equal(onePos, gm.OnePos);
            TurnUntilStill(level, +1);
            Assert.Equal(target, Yaw(level));
        }
        gm.CamChange();
        // Position 5 lasts only while the holder turns up towards 359; once it snaps to 0 the
        // position becomes 1, as checked below.
        Assert.Equal(5, gm.OnePos);
        TurnUntilStill(level, +1);
        Assert.Equal(0f, Yaw(level));
        Assert.Equal(1, gm.OnePos);
        // One more press proves the snap left position and yaw in step, so the cycle can start
        // again.
        gm.CamChange();
        Assert.Equal(2, gm.OnePos);
        TurnUntilStill(level, +1);
        Assert.Equal(90f, Yaw(level));
    }

    [Fact]
    public void APressBeforeReaching359SweepsBackTheLongWay()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        // Sets position and yaw together to stand at rest on the last quarter without playing
        // three turns first.
        gm.OnePos = 4;
        level.Holder.EulerAngles = new Vector3(0, 270, 0);
        gm.CamChange();
        level.Step(10);
        float partWay = Yaw(level);
        // The next press has to land during the turn. Had the holder already snapped to 0, the
        // long sweep back would not be tested.
        Assert.InRange(partWay, 270.1f, 358.9f);
        gm.CamChange();
        Assert.Equal(1, gm.OnePos);
        // Position 1 aims at yaw 0 and the turn runs straight down through 180, nearly 300
        // degrees, so the frame limit is raised.
        TurnUntilStill(level, -1, 400);
        Assert.Equal(0f, Yaw(level));
    }

    [Fact]
    public void PausedCameraTurnsSlowlyWithoutFollowing()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        gm.forPause();
        var heldAt = level.Holder.Position;
        // Moves the ball after the pause so that a holder still following it would be caught by
        // the position check.
        level.Body.Owner.Transform.Position += new Vector3(3, 0, 0);
        float before = Yaw(level);
        level.Step(60);
        // 15 degrees over 60 frames is a quarter of a degree a frame.
        Assert.InRange(Yaw(level) - before, 14.5f, 15.5f);
        Assert.Equal(heldAt, level.Holder.Position);
    }

    /// <summary>
    /// The last level's start, paused at rest on quarter 1, on quarter 4 (where seven seconds of the
    /// showcase turn wrap past 360, so the linear turn back takes the long way round) and part way
    /// through a quarter turn: resuming does not jump the view; the holder swings from where the
    /// showcase left it to its quarter at the quarter-turn speed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3.0, 0f)]
    [InlineData(3, 200, 7.0, 270f)]
    [InlineData(1, 20, 2.5, 90f)]
    public void ResumingSwingsTheViewBackToItsQuarter(int presses, int turnFrames, double pauseSeconds, float quarter)
    {
        using var level = new LevelFixture(scene: GameLevels.LastLevelScene);
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        for (int i = 0; i < presses; i++)
        {
            gm.CamChange();
            // The frames are shared between the presses: 200 over 3 gives 66 each, enough to
            // finish every quarter, while 20 for a single press stops part way.
            level.Step(turnFrames / Math.Max(presses, 1));
        }
        float atPause = Yaw(level);
        gm.forPause();
        level.Harness.StepSeconds(pauseSeconds);
        float atResume = Yaw(level);
        // Without a clear turn during the pause, the no-jump check after resuming would prove
        // nothing.
        Assert.True(MathF.Abs(atResume - atPause) > 30f, "the showcase turn ran while paused");
        gm.Continue();
        level.Step();
        float step = GameManager.QuarterTurnSpeed * level.Dt + 1e-3f;
        // The first frame may move either way, but by no more than one frame's turn.
        Assert.InRange(Yaw(level), atResume - step, atResume + step);
        // The direction comes from comparing the plain readings, not the shorter arc: from just
        // past north to 270 the holder climbs all the way up.
        TurnUntilStill(level, quarter >= atResume ? +1 : -1, maxFrames: 400);
        Assert.Equal(quarter, Yaw(level), 0.001f);
    }

    [Fact]
    public void HolderFollowsTheBallInPlayAndStaysWhileALifeIsLost()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        var ball = level.Body.Owner.Transform;
        ball.Position = new Vector3(1, 0.5f, 6);
        level.Step();
        Assert.Equal(ball.Position, level.Holder.Position);
        // With following off but lives left, the holder must stay at z = 6 although the ball moves
        // on to 9.
        gm.canFollow = false;
        GameManager.lifeInt = 3;
        ball.Position = new Vector3(1, 0.5f, 9);
        level.Step(5);
        Assert.Equal(new Vector3(1, 0.5f, 6), level.Holder.Position);
        Assert.Equal(0, gm.a);
    }

    [Fact]
    public void AfterTheLastLifeTheCameraTurnsAt30AndTheGameOverStartsOnce()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        gm.canFollow = false;
        GameManager.lifeInt = 0;
        float before = Yaw(level);
        level.Step(60);
        // Half a degree a frame, twice the turn seen while paused.
        Assert.InRange(Yaw(level) - before, 29.5f, 30.5f);
        Assert.Equal(60, gm.a);
        Assert.False(gm.askingPopUp!.ActiveSelf);
        level.Step(61);
        Assert.True(gm.askingPopUp.ActiveSelf);
        // The pop-up opens somewhere between frame 61 and 121, and the frames after it must not
        // count the failure again.
        Assert.Equal(1, Prefs.GetInt("levelfails", 0));
    }

    [Fact]
    public void LeftWinsOverRightAndTheHeldPushRampsBy8()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        var body = level.Body;
        var right = level.Holder.Right;
        float dt = PhysicsWorld.StepSeconds;

        var kick = ForceAddedBy(body, gm.leftDown);
        AssertClose(-right * GameManager.PressKick, kick);
        Assert.Equal(0f, gm.translateSpeed);
        // Right is now held as well; its own kick is not checked, only that it changes nothing
        // while left is down.
        ForceAddedBy(body, gm.rightDown);
        for (int n = 1; n <= 3; n++)
        {
            var push = ForceAddedBy(body, () => gm.RunFixedStep(dt));
            // Each fixed step adds 8 to the speed before pushing, so the three pushes are 8, 16
            // and 24 times dt, all to the left.
            AssertClose(-right * 8f * n * dt, push);
        }
        gm.leftUp();
        var afterRelease = ForceAddedBy(body, () => gm.RunFixedStep(dt));
        // Right takes over as soon as left is let go, and the ramp carries on to 4 * 8 = 32
        // instead of starting again.
        AssertClose(right * 8f * 4 * dt, afterRelease);
    }

    [Fact]
    public void APressRestartsTheRampAndAReleaseDampsOnce()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        var body = level.Body;
        float dt = PhysicsWorld.StepSeconds;
        gm.forwardDown();
        gm.RunFixedStep(dt);
        gm.RunFixedStep(dt);
        Assert.Equal(16f, gm.translateSpeed);
        body.Velocity = new Vector3(0, 0, 5.1f);
        gm.forwardUp();
        // The release divides the velocity by 1.02 once: 5.1 becomes 5.
        AssertClose(new Vector3(0, 0, 5f), body.Velocity);
        Assert.Equal(16f, gm.translateSpeed);
        var kick = ForceAddedBy(body, gm.backwardDown);
        AssertClose(-level.Holder.Forward * 40f, kick);
        // A release leaves the ramp at 16; it is the next press that sets it back to 0.
        Assert.Equal(0f, gm.translateSpeed);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void NoHeldButtonDampsTheVelocityInEveryScheme(bool button, bool joystick, bool tilt)
    {
        // The control scheme is chosen before the level loads; the first case leaves all three
        // flags off.
        using var level = new LevelFixture(beforeLoad: _ =>
        {
            HomeManager.forButton = button;
            HomeManager.forJoystick = joystick;
            HomeManager.forAcceleration = tilt;
        });
        level.PinBall();
        level.Step();
        // With no press, deflection or tilt given, one step divides by 1.02, taking -1.02 to -1
        // and 2.04 to 2.
        var v = new Vector3(3f, -1.02f, 2.04f);
        level.Body.Velocity = v;
        level.Manager.RunFixedStep(PhysicsWorld.StepSeconds);
        AssertClose(v / 1.02f, level.Body.Velocity);

        level.Manager.canFollow = false;
        level.Body.Velocity = v;
        level.Manager.RunFixedStep(PhysicsWorld.StepSeconds);
        // With following off the step must not touch the velocity at all, hence the exact
        // comparison.
        Assert.Equal(v, level.Body.Velocity);
    }

    [Fact]
    public void CameraButtonHidesTheTutorialHandInLevelOne()
    {
        using var level = new LevelFixture();
        level.Step();
        var hand = SceneManager.FindComponent<HarborRoll.Game.Props.handmanager>()!;
        // Shown by force first, so that finding it hidden afterwards can only come from the press.
        hand.hand!.SetActive(true);
        level.Manager.CamChange();
        Assert.False(hand.hand.ActiveSelf);
    }
}
