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
