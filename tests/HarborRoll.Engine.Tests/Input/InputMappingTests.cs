/*
 * Checks how raw input becomes touches, tilt and stick values, without a window or device. `Frame`
 * plays one frame of held points into a `TouchTracker`, and the tests compare the touches of
 * successive frames. The tilt tests feed key or stick targets to a `TiltEmulator` in fixed time
 * steps, and the last one checks the dead zone of the gamepad stick.
 */
using System.Numerics;

namespace HarborRoll.Engine.Tests.Input;

public class InputMappingTests
{
    /// <summary>
    /// A point that is not reported between `Begin` and `End` counts as released. The touches are
    /// copied to a list, so a result stays as it was when the tracker plays the next frame.
    /// </summary>
    private static IReadOnlyList<Touch> Frame(TouchTracker tracker, params (int Id, float X, float Y)[] held)
    {
        tracker.Begin();
        foreach (var (id, x, y) in held)
        {
            tracker.Held(id, new Vector2(x, y));
        }
        tracker.End();
        return tracker.Touches.ToList();
    }

    [Fact]
    public void MouseButtonBecomesATouchThatBeginsMovesHoldsAndEnds()
    {
        var tracker = new TouchTracker();
        Assert.Empty(Frame(tracker));
        Assert.Equal([new Touch(0, new Vector2(10, 20), TouchPhase.Began)], Frame(tracker, (0, 10, 20)));
        Assert.Equal([new Touch(0, new Vector2(40, 20), TouchPhase.Moved)], Frame(tracker, (0, 40, 20)));
        // A shift of 0.2 is too small to be a move, and the reported position stays at 40 rather
        // than creeping to 40.2.
        Assert.Equal([new Touch(0, new Vector2(40, 20), TouchPhase.Stationary)], Frame(tracker, (0, 40.2f, 20)));
        // Released: ended once, where it was last seen, then gone.
        Assert.Equal([new Touch(0, new Vector2(40, 20), TouchPhase.Ended)], Frame(tracker));
        Assert.Empty(Frame(tracker));
        Assert.Equal(TouchPhase.Began, Frame(tracker, (0, 5, 5))[0].Phase);
    }

    [Fact]
    public void SeveralPointsKeepTheOrderInWhichTheyBegan()
    {
        var tracker = new TouchTracker();
        Frame(tracker, (7, 0, 0));
        // Point 3 is reported first, but 7 began earlier and so stays in front. It keeps that
        // place for the frame in which it ends.
        var both = Frame(tracker, (3, 100, 100), (7, 0, 0));
        Assert.Equal([(7, TouchPhase.Stationary), (3, TouchPhase.Began)], both.Select(t => (t.FingerId, t.Phase)));
        var one = Frame(tracker, (3, 100, 150));
        Assert.Equal([(7, TouchPhase.Ended), (3, TouchPhase.Moved)], one.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal([(3, TouchPhase.Stationary)], Frame(tracker, (3, 100, 150)).Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void LosingTheFocusCancelsTouchesInProgress()
    {
        var tracker = new TouchTracker();
        Frame(tracker, (0, 10, 10));
        tracker.Begin();
        tracker.Held(0, new Vector2(10, 10));
        // The point was still held in this frame, so only the `cancel` argument ends it. If it is
        // held on afterwards, it begins as a new touch.
        tracker.End(cancel: true);
        Assert.Equal([new Touch(0, new Vector2(10, 10), TouchPhase.Canceled)], tracker.Touches);
        Assert.Equal(TouchPhase.Began, Frame(tracker, (0, 10, 10))[0].Phase);
    }

    /// <summary>
    /// In the last row left and right cancel out, leaving only up.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, 1f, 0f)]
    [InlineData(true, false, false, false, -1f, 0f)]
    [InlineData(false, false, true, false, 0f, 1f)]
    [InlineData(false, false, false, true, 0f, -1f)]
    [InlineData(true, true, true, false, 0f, 1f)]
    public void KeysTiltSmoothlyTowardsTheirSideAndBack(bool left, bool right, bool up, bool down, float x, float y)
    {
        var tilt = new TiltEmulator();
        var target = TiltEmulator.TargetFrom(left, right, up, down, Vector2.Zero);
        Assert.Equal(new Vector2(x, y), target);

        tilt.Update(target, 1f / 60f);
        var first = tilt.Tilt;
        Assert.True(MathF.Abs(first.X) < 0.2f && MathF.Abs(first.Y) < 0.2f, $"jumped to {first}");
        // The sign of zero is zero, so an axis without a target must not move at all.
        Assert.Equal(MathF.Sign(x), MathF.Sign(first.X));
        Assert.Equal(MathF.Sign(y), MathF.Sign(first.Y));

        // One second is more than six time constants of 0.15 s, so what is left of the gap
        // vanishes in two decimals.
        for (int i = 0; i < 60; i++)
        {
            tilt.Update(target, 1f / 60f);
        }
        Assert.Equal(x, tilt.Tilt.X, 2);
        Assert.Equal(y, tilt.Tilt.Y, 2);

        for (int i = 0; i < 60; i++)
        {
            tilt.Update(Vector2.Zero, 1f / 60f);
        }
        Assert.Equal(0f, tilt.Tilt.X, 2);
        Assert.Equal(0f, tilt.Tilt.Y, 2);
        Assert.Equal(-1f, tilt.Acceleration.Z, 2);
    }

    [Fact]
    public void TiltEasingDoesNotDependOnTheFrameRate()
    {
        var fast = new TiltEmulator();
        var slow = new TiltEmulator();
        var target = new Vector2(1, 0);
        // Twelve steps of 1/120 s and three of 1/30 s both make 0.1 s, so the two tilts must
        // agree.
        for (int i = 0; i < 12; i++)
        {
            fast.Update(target, 1f / 120f);
        }
        for (int i = 0; i < 3; i++)
        {
            slow.Update(target, 1f / 30f);
        }
        Assert.Equal(fast.Tilt.X, slow.Tilt.X, 4);
        Assert.InRange(slow.Tilt.X, 0.4f, 0.6f); // 0.1 s with a 0.15 s time constant
    }

    [Fact]
    public void StickAddsToTheKeysAndTheTargetStaysWithinOne()
    {
        // Key and stick add up to 1.7 on X, which is cut to 1 while Y keeps its 0.5. The limit is
        // therefore per axis, not on the length, which is about 1.12 here.
        Assert.Equal(new Vector2(1f, 0.5f), TiltEmulator.TargetFrom(false, true, false, false, new Vector2(0.7f, 0.5f)));
        // A NaN reading has to become zero; once in the eased tilt, it would stay there through
        // every later sum.
        Assert.Equal(new Vector2(0f, 0f), TiltEmulator.TargetFrom(false, false, false, false, new Vector2(float.NaN, 0f)));
    }

    /// <summary>
    /// Beyond the dead zone the range is stretched to start at zero: (0.575 - 0.15) / (1 - 0.15) =
    /// 0.5. A reading of length 5, (3, 4), is shortened to length 1 and keeps its direction.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -0.575f, 0f, -0.5f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    public void GamepadStickHasADeadZoneAndStaysInTheUnitDisc(float x, float y, float ex, float ey)
    {
        var v = RaylibInput.ApplyDeadZone(new Vector2(x, y), 0.15f);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}
