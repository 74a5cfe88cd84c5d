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
    public void TheGamesOwnTraceIsSplitIntoPlayFramesPerScene()
    {
        // Scene 2 opened with the window: 4 frames of 10 ms, the first 20 ms the start-up; then scene 3
        // whose first 3 frames are its change.
        string path = Path.Combine(Path.GetTempPath(), $"harborroll-trace-test-{Environment.ProcessId}.tsv");
        var lines = new List<string> { "frame\tscene\tsteps\tupdate_ms\tscene3d_ms\tui_ms\tpresent_ms\ttotal_ms\tupdate_bytes\tscene3d_bytes\tui_bytes\tpresent_bytes\tgc0\tgc1\tgc2\tgc_pause_ms" };
        int frame = 1;
        foreach (var (scene, bytes, pause) in new[] { (2, 0, 0.0), (2, 0, 0.0), (2, 40, 0.0), (2, 0, 0.0), (3, 0, 0.0), (3, 0, 0.0), (3, 0, 0.0), (3, 0, 6.5) })
        {
            lines.Add($"{frame++}\t{scene}\t1\t1.000\t5.000\t1.000\t3.000\t10.000\t{bytes}\t0\t0\t0\t{(pause > 0 ? 1 : 0)}\t0\t0\t{pause:0.000}");
        }
        File.WriteAllLines(path, lines);
        try
        {
            var play = TracedFrame.PlayByScene(TracedFrame.Read(path), startupMs: 20);

            Assert.Equal([3, 4], play[2].Select(f => f.Frame));
            Assert.Equal(40, play[2][0].Bytes);
            var last = Assert.Single(play[3]);
            Assert.Equal(8, last.Frame);
            Assert.Equal(10, last.TotalMs, 3);
            Assert.Equal("10.0 ms (update 1.0, 3D 5.0, UI 1.0, present 3.0, 1 collections pausing 6.5)", last.ToString());
            Assert.Empty(TracedFrame.Read(path + ".missing"));
        }
        finally
        {
            File.Delete(path);
        }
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
