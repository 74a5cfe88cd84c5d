using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The 3D pass's resolution following the frame times, headless.</summary>
public sealed class DynamicResolutionTests
{
    private const int W = DynamicResolution.WindowFrames;

    /// <summary>Feeds <paramref name="windows"/> windows of frames of <paramref name="ms"/> milliseconds.</summary>
    private static void Feed(DynamicResolution r, double ms, int windows, int cap = 0)
    {
        for (int i = 0; i < windows * W; i++)
        {
            r.Observe(ms / 1000.0, cap);
        }
    }

    [Theory]
    // Uncapped frames of 25 ms: one step down per window, never below 0.6.
    [InlineData(25.0, 0, 1, 0.9f)]
    [InlineData(25.0, 0, 3, 0.7f)]
    [InlineData(25.0, 0, 10, 0.6f)]
    // Within the budget (and 5% over it, timer jitter) nothing changes; beyond, even 10% over steps down.
    [InlineData(16.0, 0, 10, 1f)]
    [InlineData(17.4, 60, 10, 1f)]
    [InlineData(18.0, 60, 1, 0.9f)]
    // Under a cap of 30 frames/s the budget is its period.
    [InlineData(30.0, 30, 10, 1f)]
    [InlineData(40.0, 30, 1, 0.9f)]
    public void SlowFramesLowerTheScaleStepByStep(double ms, int cap, int windows, float expected)
    {
        var r = new DynamicResolution();
        Feed(r, ms, windows, cap);
        Assert.Equal(expected, r.Scale, 3);
    }

    [Theory]
    // Every tenth frame slow and every seventh a half-second hitch (not counted): two slow frames a window.
    [InlineData(10, 1f)]
    // Every fourth frame slow: five a window, more than a scene change or a gem makes.
    [InlineData(4, 0.9f)]
    public void AFewSlowFramesOrLoadingHitchesInAWindowChangeNothingButRegularOverrunsStepDown(int slowEvery, float expected)
    {
        var r = new DynamicResolution();
        for (int i = 0, frames = 0; frames < W; i++)
        {
            bool hitch = i % 7 == 3;
            r.Observe(hitch ? 0.5 : i % slowEvery == 0 ? 0.030 : 0.012, 0);
            frames += hitch ? 0 : 1;
        }
        Assert.Equal(expected, r.Scale, 3);
    }

    [Fact]
    public void UncappedItClimbsBackOnlyWhenAThirdOfTheBudgetIsFree()
    {
        var r = new DynamicResolution();
        Feed(r, 30, 4);
        Assert.Equal(0.6f, r.Scale, 3);
        Feed(r, 14, 5);
        Assert.Equal(0.6f, r.Scale, 3);
        Feed(r, 9, 2);
        Assert.Equal(0.8f, r.Scale, 3);
        Feed(r, 9, 5);
        Assert.Equal(1f, r.Scale, 3);
    }

    [Fact]
    public void UnderAFrameCapItTriesAStepUpAfterAQuietWhileAndWaitsTwiceAsLongAfterAFailedTry()
    {
        var r = new DynamicResolution();
        Feed(r, 20, 1, cap: 60);
        Assert.Equal(0.9f, r.Scale, 3);

        // Capped frames all look alike: after 8 quiet windows it tries a step up.
        Feed(r, 1000.0 / 60, 7, cap: 60);
        Assert.Equal(0.9f, r.Scale, 3);
        Feed(r, 1000.0 / 60, 1, cap: 60);
        Assert.Equal(1f, r.Scale, 3);

        // Too slow at full scale: back down, and the next try comes after 16 windows, not 8.
        Feed(r, 20, 1, cap: 60);
        Assert.Equal(0.9f, r.Scale, 3);
        Feed(r, 1000.0 / 60, 15, cap: 60);
        Assert.Equal(0.9f, r.Scale, 3);
        Feed(r, 1000.0 / 60, 1, cap: 60);
        Assert.Equal(1f, r.Scale, 3);
    }

    [Theory]
    // Where the stretch is drawn in software: straight from full to 0.7, then 0.6; back up by the same steps.
    [InlineData(1, 0.7f, new[] { 1f })]
    [InlineData(2, 0.6f, new[] { 0.7f, 1f })]
    [InlineData(10, 0.6f, new[] { 0.7f, 1f })]
    public void WithALargeFirstStepTheScaleSkipsTheStepsThatDoNotPay(int slowWindows, float lowest, float[] climb)
    {
        var r = new DynamicResolution { FirstStepDown = DynamicResolution.SoftwareFirstStep };
        Feed(r, 25, slowWindows);
        Assert.Equal(lowest, r.Scale, 3);
        foreach (float next in climb)
        {
            Feed(r, 9, 1);
            Assert.Equal(next, r.Scale, 3);
        }
    }

    [Fact]
    public void UncappedAStepUpThatRunsOverMakesTheNextWaitLongerEachTime()
    {
        var r = new DynamicResolution { FirstStepDown = DynamicResolution.SoftwareFirstStep };
        Feed(r, 25, 1);
        Feed(r, 9, 1);
        Assert.Equal(1f, r.Scale, 3);

        // Full scale runs over at once: back down, and the next try waits for 8 windows with room.
        Feed(r, 25, 1);
        Assert.Equal(0.7f, r.Scale, 3);
        Feed(r, 9, 7);
        Assert.Equal(0.7f, r.Scale, 3);
        Feed(r, 9, 1);
        Assert.Equal(1f, r.Scale, 3);

        // Over again: now 16.
        Feed(r, 25, 1);
        Feed(r, 9, 15);
        Assert.Equal(0.7f, r.Scale, 3);
        Feed(r, 9, 1);
        Assert.Equal(1f, r.Scale, 3);

        // A try that holds ends the waiting: the next fall and climb are as quick as at first.
        Feed(r, 12, 1);
        Feed(r, 25, 1);
        Assert.Equal(0.7f, r.Scale, 3);
        Feed(r, 9, 1);
        Assert.Equal(1f, r.Scale, 3);
    }

    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0.3f, DynamicResolution.MinScale)]
    [InlineData(1.5f, 1f)]
    public void AFixedScaleIsClampedAndNeverFollowsTheFrames(float setting, float expected)
    {
        var r = new DynamicResolution { FixedScale = setting };
        Feed(r, 40, 10);
        Assert.Equal(expected, r.Scale, 3);
        Feed(r, 5, 10);
        Assert.Equal(expected, r.Scale, 3);

        r.FixedScale = null;
        Assert.Equal(1f, r.Scale);
        Feed(r, 40, 1);
        Assert.Equal(0.9f, r.Scale, 3);
    }
}
