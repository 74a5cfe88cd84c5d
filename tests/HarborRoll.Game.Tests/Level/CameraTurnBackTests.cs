/*
 * Checks turning the camera back a quarter with GameManager.CamChangeBack, alone, mixed with
 * CamChange and through real input. Each test pins the ball, steps once, presses, then steps
 * frames until the holder rests and compares OnePos with the yaw. The last test goes through the X
 * key and clicks on the camera button instead of calling the manager.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Level;

public sealed class CameraTurnBackTests
{
    private static float Yaw(LevelFixture level) => level.Holder.EulerAngles.Y;

    /// <summary>
    /// Steps until the holder rests; every frame the yaw must go down (a step from about 0 to just
    /// under 360 is the way through north) by no more than one frame's quarter-turn speed.
    /// </summary>
    private static void TurnDownUntilStill(LevelFixture level, int maxFrames = 400)
    {
        float previous = Yaw(level);
        for (int i = 0; i < maxFrames; i++)
        {
            level.Step();
            float now = Yaw(level);
            // An unchanged yaw counts as rest, so the press has to come before this is called; a
            // holder that never moved is caught by the caller's yaw check.
            if (now == previous)
            {
                return;
            }
            float step = now - previous;
            // Going down through north, a reading of 1 followed by 358.5 looks like +357.5; taking
            // off 360 gives the true step of -2.5.
            if (step > 180f)
            {
                step -= 360f;
            }
            Assert.True(step < 0f, $"the holder turned up from {previous} to {now}");
            Assert.True(-step <= GameManager.QuarterTurnSpeed * level.Dt + 0.02f, $"a step of {step} degrees");
            previous = now;
        }
        Assert.Fail("the holder never came to rest");
    }

    [Fact]
    public void FourPressesBackTurnAQuarterEachTheOtherWay()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        // The first press goes from 0 straight to 270 below north, a single quarter, instead of
        // climbing three.
        foreach (var (onePos, target) in new[] { (4, 270f), (3, 180f), (2, 90f), (1, 0f) })
        {
            gm.CamChangeBack();
            Assert.Equal(onePos, gm.OnePos);
            TurnDownUntilStill(level);
            Assert.Equal(target, Yaw(level), 0.001f);
        }
    }

    public static TheoryData<string> PressSequences => new()
    {
        "B", "BB", "FB", "FFFB", "BF", "BBBBB", "FFFFB", "BFFF", "FBBF",
    };

    /// <summary>
    /// Any mix of forward (F) and back (B) presses, each turn finished before the next, leaves the
    /// holder resting on its quarter's own yaw, with the quarter the forward presses alone would give
    /// for the same net count: the tilt scheme maps by the quarter, so it maps right.
    /// </summary>
    [Theory]
    [MemberData(nameof(PressSequences))]
    public void QuartersStayInStepWithTheView(string presses)
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        int net = 0;
        foreach (char press in presses)
        {
            if (press == 'F')
            {
                gm.CamChange();
                net++;
            }
            else
            {
                gm.CamChangeBack();
                net--;
            }
            // Long enough for a quarter turn to finish, so no press here interrupts another.
            level.Step(200);
        }
        // The % operator keeps the sign, so 4 is added before the second one: BB gives -2, then 2,
        // which is position 3 at 180 degrees.
        int quarter = ((net % 4) + 4) % 4;
        Assert.Equal(quarter + 1, gm.OnePos);
        // The plain reading is compared, so quarter 0 has to read about 0 and not just under 360.
        Assert.Equal(quarter * 90f, Yaw(level), 0.02f);
        var forward = level.Holder.Forward;
        // Checks the direction the holder really faces as well as its angle: yaw 0 looks along +Z
        // and 90 along +X.
        float yaw = quarter * MathF.PI / 2f;
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)), forward) < 1e-3f, $"forward {forward}");
    }

    [Fact]
    public void ASecondPressBackWhileTurningDownToNorthGoesOnTheSameWay()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        gm.CamChange();
        level.Step(60);
        Assert.Equal(90f, Yaw(level));
        gm.CamChangeBack();
        level.Step(10);
        // The second press must come while the holder is still on its way from 90 to 0.
        Assert.InRange(Yaw(level), 60f, 70f);
        gm.CamChangeBack();
        // The position goes from 2 through 1 to 4, so the target becomes 270 and the holder must
        // pass north without turning round.
        Assert.Equal(4, gm.OnePos);
        TurnDownUntilStill(level);
        Assert.Equal(270f, Yaw(level), 0.001f);
    }

    [Fact]
    public void BackFromTheWayTo359ReturnsTo270()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        gm.OnePos = 4;
        level.Holder.EulerAngles = new Vector3(0, 270, 0);
        gm.CamChange();
        level.Step(10);
        // Position 5 shows the turn up towards 359 is still running when the back press arrives.
        Assert.Equal(5, gm.OnePos);
        gm.CamChangeBack();
        // Cancelling that turn leads to 4, the quarter it started from, not to a quarter further
        // back.
        Assert.Equal(4, gm.OnePos);
        TurnDownUntilStill(level);
        Assert.Equal(270f, Yaw(level));
    }

    [Fact]
    public void XAndARightClickOnTheCameraButtonTurnBackALeftClickTurnsOn()
    {
        using var level = new LevelFixture();
        level.PinBall();
        var input = level.Harness.Input;
        level.Step();
        var gm = level.Manager;

        input.PressKey(Key.X);
        level.Step();
        input.ReleaseKey(Key.X);
        Assert.Equal(4, gm.OnePos);
        // Lets the turn finish, so the click starts from rest.
        level.Step(60);

        // Lays the interface out at the input's own screen size to learn where the button is, so
        // the clicks hit it.
        var layout = new UiLayout();
        layout.Build(level.Harness.Runtime, input.ScreenWidth, input.ScreenHeight);
        Assert.True(layout.TryGetRect(level.Harness.Find("CameraButton"), out var button));
        input.RightClick(button.Center);
        level.Step();
        Assert.Equal(3, gm.OnePos);

        // A right click beside the button does nothing.
        input.RightClick(new Vector2(button.X - 40f, button.Center.Y));
        level.Step();
        Assert.Equal(3, gm.OnePos);

        // The left click is a touch that begins in one frame and ends in the next, so each phase
        // gets its own step.
        input.SetTouches(new Touch(0, button.Center, TouchPhase.Began));
        level.Step();
        input.SetTouches(new Touch(0, button.Center, TouchPhase.Ended));
        level.Step();
        Assert.Equal(4, gm.OnePos);
    }
}
