/*
 * Drives the ball in a loaded level and checks the force, sound, skin and respawn point it ends up
 * with, plus the keys that feed its controls. The force tests build a LevelFixture, pin the ball,
 * step once, set the input and then measure what a single fixed step adds to the body. Control
 * scheme, master volume and finish flag are static fields that outlive a level, so a test that
 * depends on one has to set it itself, and the scheme flags go in before the level loads.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Ball;

public sealed class BallControllerTests
{
    /// <summary>
    /// Expected forces are multiplied by this length because the tests measure what one fixed step
    /// adds, not a force per second.
    /// </summary>
    private const float Step = PhysicsWorld.StepSeconds;

    /// <summary>
    /// Compares by the distance between the two vectors, not per component. The bound is absolute,
    /// so a result containing NaN fails too.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Writes all three flags on every call, so a scheme left behind by an earlier test cannot leak
    /// into this one.
    /// </summary>
    private static LevelFixture Scheme(bool button, bool joystick, bool tilt) => new(beforeLoad: _ =>
    {
        HomeManager.forButton = button;
        HomeManager.forJoystick = joystick;
        HomeManager.forAcceleration = tilt;
    });

    [Fact]
    public void JoystickAtFullDeflectionPushesAlongTheHoldersForward()
    {
        using var level = Scheme(false, true, false);
        level.PinBall();
        level.Step();
        level.Manager.OnePos = 2;
        level.Holder.EulerAngles = new Vector3(0, 90, 0);
        level.Manager.RunUpdate(level.Dt);
        var stick = level.Ball.verticalJoystick!;
        stick.SetDeflection(new Vector2(0, 1));

        var force = CameraAndButtonsTests.ForceAddedBy(level.Body, () => level.Ball.RunFixedStep(Step));

        // This expectation follows the holder's own forward and would hold at any yaw. The next
        // assertion ties it to the world: a yaw of 90 degrees has to push along +X.
        AssertClose(level.Holder.Forward * 150f * 4f * Step, force);
        AssertClose(Vector3.UnitX, Vector3.Normalize(force));

        // Letting go clears the stored move vector as well as the force, so the ball is not pushed
        // on by an old deflection.
        stick.ReleaseStick();
        var none = CameraAndButtonsTests.ForceAddedBy(level.Body, () => level.Ball.RunFixedStep(Step));
        Assert.Equal(Vector3.Zero, none);
        Assert.Equal(Vector3.Zero, level.Ball.MoveVector);
    }

    /// <summary>
    /// Each quarter turns the tilt by another 90 degrees. With a tilt of x = 0.3 and y = 0.5,
    /// quarter 1 gives (x, y), quarter 2 (y, -x), quarter 3 (-x, -y) and quarter 4 (-y, x) as the
    /// ground's X and Z. The device's own Z of -0.9 must not show up in the result.
    /// </summary>
    [Theory]
    [InlineData(1, 0.3f, 0.5f)]
    [InlineData(2, 0.5f, -0.3f)]
    [InlineData(3, -0.3f, -0.5f)]
    [InlineData(4, -0.5f, 0.3f)]
    public void TiltIsTurnedByTheCameraQuarter(int onePos, float x, float z)
    {
        using var level = Scheme(false, false, true);
        level.PinBall();
        level.Step();
        level.Manager.OnePos = onePos;
        level.Harness.Input.Acceleration = new Vector3(0.3f, 0.5f, -0.9f);

        var force = CameraAndButtonsTests.ForceAddedBy(level.Body, () => level.Ball.RunFixedStep(Step));

        AssertClose(new Vector3(x, 0, z), level.Ball.MoveVector);
        AssertClose(new Vector3(x, 0, z) * 500f * Step, force);
    }

    [Fact]
    public void TiltKeepsTheLastVectorWhileTheCameraIsInQuarterFive()
    {
        using var level = Scheme(false, false, true);
        level.PinBall();
        level.Step();
        level.Harness.Input.Acceleration = new Vector3(0.2f, -0.4f, 0);
        // This step stores (0.2, 0, -0.4) as the move vector. The opposite tilt set below must
        // then be ignored, while the stored vector goes on pushing at full strength.
        level.Ball.RunFixedStep(Step);
        level.Manager.OnePos = 5;
        level.Harness.Input.Acceleration = new Vector3(-0.9f, 0.9f, 0);

        var force = CameraAndButtonsTests.ForceAddedBy(level.Body, () => level.Ball.RunFixedStep(Step));

        AssertClose(new Vector3(0.2f, 0, -0.4f), level.Ball.MoveVector);
        AssertClose(new Vector3(0.2f, 0, -0.4f) * 500f * Step, force);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void ButtonsAndMixedSchemesLeaveTheBallAlone(bool button, bool joystick, bool tilt)
    {
        using var level = Scheme(button, joystick, tilt);
        level.PinBall();
        level.Step();
        // Stick and tilt are both deflected, so a zero force can only come from the scheme flags
        // and not from missing input.
        level.Ball.verticalJoystick!.SetDeflection(new Vector2(0.5f, 0.5f));
        level.Harness.Input.Acceleration = new Vector3(0.5f, 0.5f, 0);
        var force = CameraAndButtonsTests.ForceAddedBy(level.Body, () => level.Ball.RunFixedStep(Step));
        Assert.Equal(Vector3.Zero, force);
    }

    /// <summary>
    /// The expected volumes fit speed / 20 capped at one: 10 gives 0.5 and 30 gives 1. A master
    /// volume of 0.01 still gives 0.5, so here it only switches the sound on or off and does not
    /// scale it. Being in the air or having canFollow off silences the roll.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 1f, true, 0.5f)]
    [InlineData(30f, false, 1f, true, 1f)]
    [InlineData(10f, false, 0.01f, true, 0.5f)]
    [InlineData(10f, false, 0f, true, 0f)]
    [InlineData(10f, true, 1f, true, 0f)]
    [InlineData(10f, false, 1f, false, 0f)]
    public void RollingSoundFollowsTheSpeed(float speed, bool inAir, float masterVolume, bool canFollow, float expected)
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var ball = level.Ball;
        if (inAir)
        {
            ball.DeliverContact(ContactPhase.Ended, level.Harness.Find("StartPier"));
        }
        SoundManager.volume = masterVolume;
        level.Manager.canFollow = canFollow;
        level.Body.Velocity = new Vector3(0, 0, speed);

        // Running only the ball's update keeps a physics step from changing the velocity or the
        // contact set above before the volume is read.
        ball.RunUpdate(level.Dt);

        Assert.Equal(inAir, ball.InAir);
        Assert.NotNull(ball.RollingSource);
        Assert.True(ball.RollingSource!.Loop);
        Assert.Equal(expected, ball.RollingSource.Volume, 4);
    }

    /// <summary>
    /// The saved number counts from zero and the skin names from one, so 4 wears skin05. No saved
    /// value and a number beyond the skins, such as 40, both fall back to skin01.
    /// </summary>
    [Theory]
    [InlineData(null, "skin01")]
    [InlineData(4, "skin05")]
    [InlineData(11, "skin12")]
    [InlineData(40, "skin01")]
    public void TheBallWearsTheSavedSkin(int? saved, string material)
    {
        using var level = new LevelFixture(beforeLoad: h =>
        {
            if (saved is { } s)
            {
                h.Runtime.Prefs.SetInt("materialInt", s);
            }
        });
        level.Step();
        Assert.Equal(material, level.Ball.Owner.GetComponent<MeshRenderer>()!.Material!.Name);
    }

    [Fact]
    public void SetUpTakesTheStartAsRespawnAndClearsTheFinish()
    {
        // The flag is raised before the load, so finding it false afterwards proves that the
        // set-up cleared it.
        using var level = new LevelFixture(beforeLoad: _ => BallManager.iscomplate = true);
        level.Step();
        Assert.False(BallManager.iscomplate);
        Assert.Equal(new Vector3(0, 0.5f, 0), BallManager.lastPos);
    }

    [Fact]
    public void KeysHoldTheDirectionButtons()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        level.Harness.Input.PressKey(Key.Left);
        level.Step();
        Assert.True(gm.isLeft);
        // Left and A drive the same flag. Swapping one for the other within a single frame must
        // not drop the direction.
        level.Harness.Input.PressKey(Key.A);
        level.Harness.Input.ReleaseKey(Key.Left);
        level.Step();
        Assert.True(gm.isLeft);
        level.Harness.Input.ReleaseKey(Key.A);
        level.Harness.Input.PressKey(Key.W);
        level.Step();
        Assert.False(gm.isLeft);
        Assert.True(gm.isForward);
        level.Harness.Input.ReleaseKey(Key.W);
        level.Harness.Input.PressKey(Key.C);
        level.Step();
        Assert.False(gm.isForward);
        Assert.Equal(2, gm.OnePos);
        level.Harness.Input.PressKey(Key.P);
        level.Step();
        Assert.True(gm.pausePopUp!.ActiveSelf);
    }

    [Fact]
    public void KeysDeflectTheJoystickInTheJoystickScheme()
    {
        using var level = Scheme(false, true, false);
        level.Step();
        var stick = level.Harness.Find("Joystick").GetComponent<Joystick>()!;
        level.Harness.Input.PressKey(Key.Up);
        level.Step();
        // In this scheme the same key moves the stick and leaves isForward alone, so the ball does
        // not get two inputs from one key.
        Assert.Equal(new Vector2(0, 1), stick.Deflection);
        Assert.False(level.Manager.isForward);
        level.Harness.Input.ReleaseKey(Key.Up);
        level.Step();
        Assert.Equal(Vector2.Zero, stick.Deflection);
    }
}
