using HarborRoll.Bench;

namespace HarborRoll.Game.Tests.Bench;

/// <summary>Frame times of a windowed bot run: split into levels and summed up.</summary>
public class FrameSplitTests
{
    [Fact]
    public void SummaryCountsFramesOverTheBudgetAndTakesPercentilesByRank()
    {
        // 100 frames: 97 of 10 ms, one just under a 60 Hz frame, one just over and one long.
        var frames = Enumerable.Repeat(10.0, 97).Concat([16.6, 16.7, 40.0]).ToArray();

        var summary = FrameSummary.Of(frames);

        Assert.Equal(100, summary.Count);
        Assert.Equal(10, summary.MedianMs);
        Assert.Equal(16.7, summary.P99Ms);
        Assert.Equal(40, summary.MaxMs);
        Assert.Equal(2, summary.Over);
        Assert.Equal(default, FrameSummary.Of([]));
    }

    [Fact]
    public void FramesBelongToTheLevelTheyWerePresentedInAndTheFirstOnesAreItsChange()
    {
        // Timestamps in milliseconds: level 1 from the first frame to its bot line at 30, level 2 to
        // 140; the frame at 100 is level 2's load (70 ms since the frame before), the one at 200 came
        // after the last line.
        long[] stamps = [0, 10, 20, 30, 100, 110, 125, 130, 140, 200];
        (int, long, long)[] spans = [(1, 0, 30), (2, 30, 140)];

        var levels = LevelFrames.Split(stamps, spans, ticksPerSecond: 1000, changeFrames: 1);

        Assert.Equal(2, levels.Count);
        Assert.Equal(1, levels[0].Level);
        Assert.Equal([10.0], levels[0].ChangeMs);
        Assert.Equal([10.0, 10.0], levels[0].PlayMs);
        Assert.Equal(2, levels[1].Level);
        Assert.Equal([70.0], levels[1].ChangeMs);
        Assert.Equal([10.0, 15.0, 5.0, 10.0], levels[1].PlayMs);
    }

    [Fact]
    public void ALevelWithFewerFramesThanItsChangeHasNoPlay()
    {
        long[] stamps = [0, 16, 32, 48];
        (int, long, long)[] spans = [(3, 0, 16), (4, 16, 48)];

        var levels = LevelFrames.Split(stamps, spans, ticksPerSecond: 1000);

        Assert.Equal([16.0], levels[0].ChangeMs);
        Assert.Empty(levels[0].PlayMs);
        Assert.Equal([16.0, 16.0], levels[1].ChangeMs);
        Assert.Empty(levels[1].PlayMs);
    }

    [Fact]
    public void ARunsFirstSecondsAreStartUpAndItsFirstLevelHasNoChange()
    {
        // A run opened in level 5 at 0: its first 25 ms are start-up; level 5 ends at 60, level 6 at 120
        // (its load is the 30 ms frame at 90).
        long[] stamps = [0, 20, 25, 30, 40, 50, 60, 90, 100, 110, 120];
        (int, long)[] ends = [(5, 60), (6, 120)];

        var (levels, startup) = LevelFrames.SplitRun(stamps, ends, startupTicks: 25, ticksPerSecond: 1000);

        Assert.Equal([20.0, 5.0], startup);
        Assert.Empty(levels[0].ChangeMs);
        Assert.Equal([5.0, 10.0, 10.0, 10.0], levels[0].PlayMs);
        Assert.Equal(6, levels[1].Level);
        Assert.Equal([30.0, 10.0, 10.0], levels[1].ChangeMs);
        Assert.Equal([10.0], levels[1].PlayMs);
    }
}
