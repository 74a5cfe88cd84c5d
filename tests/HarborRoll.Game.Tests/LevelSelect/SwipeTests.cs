/*
 * Feeds touches to the level select and checks which of them turn a page. Tests start on the
 * second page, at -13.5, so that a step either way is visible. Swipe sends one complete touch in
 * three frames, and the 60 frames run after it let the page move finish, since a request during a
 * move would be lost.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.LevelSelect;

namespace HarborRoll.Game.Tests.LevelSelect;

public sealed class SwipeTests
{
    /// <summary>The level select on a 1080-pixel-wide screen, resting on the second page.</summary>
    private static GameHarness StartOnSecondPage()
    {
        var h = new GameHarness();
        // A sixth of 1080 is 180, the swipe distance that the tests work around.
        h.Input.ScreenWidth = 1080;
        h.Load(1);
        h.Step();
        var choose = h.Get<LevelChoose>();
        choose.Next();
        h.Step(60);
        Assert.False(choose.IsMoving);
        return h;
    }

    private static void Touch(GameHarness h, float x, TouchPhase phase, float y = 400)
    {
        h.Input.SetTouches(new Touch(0, new Vector2(x, y), phase));
        h.Step();
    }

    /// <summary>One touch: down at 200, moved by dx, and lifted.</summary>
    private static void Swipe(GameHarness h, float dx, TouchPhase end = TouchPhase.Ended, float dy = 0)
    {
        Touch(h, 200, TouchPhase.Began);
        Touch(h, 200 + dx, TouchPhase.Moved, 400 + dy);
        Touch(h, 200 + dx, end, 400 + dy);
    }

    /// <summary>
    /// Exactly 180 pixels is not enough, 181 is. Moving right goes back to the page at 0 and moving
    /// left goes on to -27.
    /// </summary>
    [Theory]
    [InlineData(181f, 0f, "Right")]
    [InlineData(-181f, -27f, "Left")]
    [InlineData(180f, -13.5f, null)]
    [InlineData(-180f, -13.5f, null)]
    public void ASwipeBeyondASixthOfTheScreenStepsOnce(float dx, float target, string? line)
    {
        using var h = StartOnSecondPage();
        Assert.Equal(180f, h.Get<forSwipe>().MinSwipeDistance);
        using var log = Log.Capture();
        Swipe(h, dx);
        h.Step(60);
        Assert.Equal(target, h.Get<LevelChoose>().TargetX);
        Assert.Equal(target, SceneManager.FindObject("Level")!.Transform.Position.X);
        Assert.Equal(line == null ? 0 : 1, log.Count("Right") + log.Count("Left"));
        if (line != null)
        {
            Assert.True(log.Contains(line));
        }
    }

    [Fact]
    public void BackAndForthUnderOneFingerStepsOnlyOnce()
    {
        using var h = StartOnSecondPage();
        Touch(h, 400, TouchPhase.Began);
        Touch(h, 600, TouchPhase.Moved);
        // The first page move must be over before the finger turns back, or the second request
        // would be dropped for that reason alone. The finger then ends 200 pixels left of its
        // start, which would step to -13.5 if one touch could step twice.
        h.Step(60);
        Touch(h, 200, TouchPhase.Moved);
        Touch(h, 200, TouchPhase.Ended);
        h.Step(60);
        Assert.Equal(0f, h.Get<LevelChoose>().TargetX);
    }

    [Fact]
    public void AMostlyVerticalSwipeCountsOnlyByItsHorizontalPart()
    {
        using var h = StartOnSecondPage();
        // The finger travels about 316 pixels in all but 100 across, so the page stays; the next
        // swipe has 190 across and steps.
        Swipe(h, 100, dy: 300);
        h.Step(60);
        Assert.Equal(-13.5f, h.Get<LevelChoose>().TargetX);
        Swipe(h, -190, dy: 300);
        h.Step(60);
        Assert.Equal(-27f, h.Get<LevelChoose>().TargetX);
    }

    [Fact]
    public void ACanceledTouchKeepsTheLatchForOneMoreTouch()
    {
        using var h = StartOnSecondPage();
        var choose = h.Get<LevelChoose>();
        // The canceled swipe still steps, but its end does not release the latch. The second swipe
        // is therefore ignored, though its normal end releases the latch, and the third steps to
        // -38.4.
        Swipe(h, -200, TouchPhase.Canceled);
        h.Step(60);
        Assert.Equal(-27f, choose.TargetX);

        Swipe(h, -200);
        h.Step(60);
        Assert.Equal(-27f, choose.TargetX);

        Swipe(h, -200);
        h.Step(60);
        Assert.Equal(-38.4f, choose.TargetX, 4);
    }

    [Fact]
    public void OnlyTheFirstTouchCounts()
    {
        using var h = StartOnSecondPage();
        // The second finger moves 400 pixels, well past the limit, while the first moves 10, so a
        // step could come only from the second.
        h.Input.SetTouches(new Touch(0, new Vector2(500, 400), TouchPhase.Began), new Touch(1, new Vector2(500, 400), TouchPhase.Began));
        h.Step();
        h.Input.SetTouches(new Touch(0, new Vector2(510, 400), TouchPhase.Moved), new Touch(1, new Vector2(900, 400), TouchPhase.Moved));
        h.Step();
        h.Input.SetTouches(new Touch(0, new Vector2(510, 400), TouchPhase.Ended), new Touch(1, new Vector2(900, 400), TouchPhase.Ended));
        h.Step(60);
        Assert.Equal(-13.5f, h.Get<LevelChoose>().TargetX);
    }
}
