/*
 * Feeds hand-made figures to PeerReport and checks the text it prints: the lines per level, the
 * goal lines and the summary that closes the report. Launches supplies the launch figures of both
 * games, Report turns the printed output into lines, and Goal picks one goal's line out of them.
 * Tests add level, headless or result-line figures on top, and a goal whose figures are absent is
 * reported as not measured.
 */
using HarborRoll.Bench;

namespace HarborRoll.Game.Tests.Bench;

/// <summary>The peer report's goals block and summary line from a run's figures.</summary>
public class PeerReportTests
{
    /// <summary>
    /// The first argument of Add is true for our game and false for the peer, the second true for
    /// play and false for the menu. The ratios are ours over the peer's: first frame 0.30 / 0.70 =
    /// 0.43, play 90 / 40 = 2.25, menu 70 / 35 = 2.00 and memory in play 130 / 120 = 1.08.
    /// </summary>
    private static PeerFigures Launches()
    {
        var figures = new PeerFigures { LevelCount = 42 };
        foreach (bool play in new[] { false, true })
        {
            figures.Add(true, play, new PeerLaunchResult { FirstFrameSeconds = 0.30, MappedSeconds = 0.1, FramesPerSecond = play ? 90 : 70, RssMiB = play ? 130 : 100, Threads = 12 });
            figures.Add(false, play, new PeerLaunchResult { FirstFrameSeconds = 0.70, MappedSeconds = 0.1, FramesPerSecond = play ? 40 : 35, RssMiB = 120, Threads = 11 });
        }
        return figures;
    }

    /// <summary>
    /// Trimming removes a carriage return where the platform writes one, and dropping empty entries
    /// makes the last element the summary line.
    /// </summary>
    private static string[] Report(PeerFigures figures)
    {
        var output = new StringWriter();
        PeerReport.Print(figures, output);
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    [Fact]
    public void EveryGoalIsJudgedOnItsFigureAndTheSummaryComesLast()
    {
        var figures = Launches();
        // Each level lists its play frames first and its change frames second. Only the 20 ms play
        // frame counts as over, hence 1 of 6 frames on 1 of 2 levels; the change frames of 40 and
        // 30 ms stay out of that goal and out of the worst frame.
        figures.Levels = new LevelFrameRun(
            [new LevelFrames(1, [10, 12, 15], [40]), new LevelFrames(7, [10, 20, 10], [30])],
            [new AutoplayLine(1, true, 14.6), new AutoplayLine(7, true, 20.6)],
            [150, 151], threads: 22, output: "");
        // Memory grows from 50 to 53 MiB, and 600 seconds of play in 10 seconds of wall time make
        // a speed of 60.
        figures.Headless = new HeadlessLevelRun([new AutoplayLine(1, true, 300), new AutoplayLine(2, true, 300)], [50, 52, 53], wallSeconds: 10, exitCode: 0);
        figures.Physics = ResultLine.Parse("physics: median_us=72 p99_us=400 alloc_bytes_per_step=0");
        figures.Game = ResultLine.Parse("game: steady_alloc_bytes_per_frame=0 median_frame_us=155 gem_frame_us=455 scene_change_ms=6.0");
        figures.GameWindow = ResultLine.Parse("gamewindow: steady_alloc_bytes_per_frame=0 median_frame_ms=12");

        var lines = Report(figures);

        var goals = lines.Where(l => l.StartsWith("goal: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(10, goals.Length);
        Assert.EndsWith(": met", Goal(goals, "launch to the first home-screen frame"));
        Assert.EndsWith(": met", Goal(goals, "play frames/s"));
        Assert.EndsWith(": met", Goal(goals, "memory in the menu"));
        Assert.EndsWith(": not met", Goal(goals, "memory in play"));
        Assert.Contains("1 of 6 frames over on 1 of 2 levels", Goal(goals, "every frame"));
        Assert.EndsWith(": not met", Goal(goals, "every frame"));
        Assert.Contains("+3.0 MiB", Goal(goals, "memory growth over a run of every level (headless)"));
        // The window run played 2 of the 42 levels, so its growth is only mentioned beside the
        // headless figure that decides the goal.
        Assert.Contains("in the window over the 2 levels played +1.0 MiB", Goal(goals, "memory growth"));
        Assert.EndsWith(": met", Goal(goals, "memory growth"));
        Assert.EndsWith(": met", Goal(goals, "bytes allocated"));
        Assert.EndsWith(": not met", Goal(goals, "scene change"));
        Assert.EndsWith(": met", Goal(goals, "physics step"));
        Assert.EndsWith(": met", Goal(goals, "headless bot"));
        // Memory in play, the long frame and the scene change miss their goals, which leaves 7 of
        // 10.
        Assert.Equal(
            "peer: first_frame_ratio=0.43 play_fps_ratio=2.25 menu_fps_ratio=2.00 rss_ratio=1.08 frames_over_16_7ms=1 worst_frame_ms=20.0 level_p99_frame_ms=20.0 rss_growth_mib=3.0 alloc_bytes_per_frame=0 scene_change_ms=6.0 physics_step_us=72 headless_speed=60 goals_met=7/10",
            lines[^1]);
    }

    [Fact]
    public void AWindowRunOfEveryLevelJudgesTheGrowth()
    {
        var figures = Launches();
        // Memory climbs by 0.5 MiB a level, 41 times over 42 levels, which makes 20.5 MiB. The
        // headless run below stays flat, so a goal that is not met shows the window run was the
        // one judged.
        var rss = Enumerable.Range(0, 42).Select(i => 150.0 + i * 0.5).ToList();
        figures.Levels = new LevelFrameRun(
            Enumerable.Range(1, 42).Select(n => new LevelFrames(n, [10], [20])).ToList(),
            Enumerable.Range(1, 42).Select(n => new AutoplayLine(n, true, 20)).ToList(),
            rss, threads: 22, output: "");
        figures.Headless = new HeadlessLevelRun([new AutoplayLine(1, true, 300)], [50, 50], wallSeconds: 10, exitCode: 0);

        var growth = Goal(Report(figures), "memory growth");

        Assert.Contains("(in the window)", growth);
        Assert.Contains("+20.5 MiB", growth);
        Assert.EndsWith(": not met", growth);
    }

    [Fact]
    public void LaunchRatiosAreTheMedianOfEachRoundsOwnRatio()
    {
        // Load on the machine in round 2 slows both games; each round's ratio stays 2.
        var figures = new PeerFigures { LevelCount = 42 };
        double[] ours = [80, 40, 82];
        double[] peer = [40, 20, 41];
        for (int round = 0; round < 3; round++)
        {
            figures.Add(true, true, new PeerLaunchResult { FirstFrameSeconds = 0.3, FramesPerSecond = ours[round], RssMiB = 100 });
            figures.Add(false, true, new PeerLaunchResult { FirstFrameSeconds = 0.6, FramesPerSecond = peer[round], RssMiB = 100 });
        }

        var lines = Report(figures);

        Assert.Contains("play_fps_ratio=2.00 ", lines[^1]);
        // The three figures are sorted, not in round order: 40 comes from the slowed second round.
        Assert.Contains(lines, l => l.StartsWith("peer: play frames/s, level 1: ours 40.0/80.0/82.0, peer 20.0/40.0/41.0 (min/median/max), ratio 2.00 (each round's 2.00 to 2.00)", StringComparison.Ordinal));
    }

    [Fact]
    public void EachLevelIsJudgedOnTheLeastOfItsRoundsWithEachRoundBesideIt()
    {
        static LevelFrameRun Round(double[] level1, double[] level7, double[] level14) => new(
            [new LevelFrames(1, level1, []), new LevelFrames(7, level7, [30]), new LevelFrames(14, level14, [30])],
            [new AutoplayLine(1, true, 14.6), new AutoplayLine(7, true, 20.6), new AutoplayLine(14, true, 30.0)],
            [150, 151, 152], threads: 22, output: "");
        var figures = Launches();
        // Round 1 was slowed on level 1 (a frame of 40 ms among longer ones), round 2 on level 7; on
        // level 14 round 1 had the shorter median and one long frame, round 2 neither.
        figures.LevelRounds.Add(Round([14, 15, 40], [10, 10, 12], [10, 10, 50]));
        figures.LevelRounds.Add(Round([10, 11, 12], [15, 16, 30], [12, 12, 13]));

        var lines = Report(figures);

        // With three frames the 99th percentile is the longest one. Round 2 is the better on level
        // 1, and the figures of both rounds are still printed beside it.
        Assert.Contains(lines, l => l.StartsWith("peer: Lv 1 in the window: 3 frames, median 11.0 ms, p99 12.0 ms, max 12.0 ms, 0 over", StringComparison.Ordinal) && l.Contains("round 2 of 2 (each round's median/p99/max/over: 15.0/40.0/40.0/1, 11.0/12.0/12.0/0)"));
        Assert.Contains(lines, l => l.StartsWith("peer: Lv 7 in the window: 3 frames, median 10.0 ms", StringComparison.Ordinal) && l.Contains("round 1 of 2"));
        // Each figure is taken at its own least: the median of 10 comes from round 1, the p99 and
        // maximum of 13 from round 2.
        Assert.Contains(lines, l => l.StartsWith("peer: Lv 14 in the window: 3 frames, median 10.0 ms, p99 13.0 ms, max 13.0 ms, 0 over", StringComparison.Ordinal));
        // Round 1 has the 40 and 50 ms frames over the budget, round 2 only the one of 30 ms.
        Assert.Contains(lines, l => l.Contains("each round on its own: 2 over, max 50.0 ms, 1 over, max 30.0 ms"));
        // The summary uses the least per level, so it shows no frame over although each round had
        // some.
        Assert.Contains("frames_over_16_7ms=0 worst_frame_ms=13.0 level_p99_frame_ms=13.0", lines[^1]);
    }

    [Fact]
    public void PartsTheRunLeftOutAreNotMeasured()
    {
        var lines = Report(Launches());

        var notMeasured = lines.Where(l => l.StartsWith("goal: ", StringComparison.Ordinal) && l.EndsWith(": not measured", StringComparison.Ordinal)).ToArray();
        // The four launch goals are still judged. Memory in play misses, so 3 are met, and the
        // total stays at 10 because goals that were not measured count in it.
        Assert.Equal(6, notMeasured.Length);
        Assert.Equal("peer: first_frame_ratio=0.43 play_fps_ratio=2.25 menu_fps_ratio=2.00 rss_ratio=1.08 goals_met=3/10", lines[^1]);
    }

    /// <summary>
    /// Fails unless exactly one goal line starts with the name, so a shortened name must still tell
    /// its goal apart from the others.
    /// </summary>
    private static string Goal(string[] lines, string name) =>
        Assert.Single(lines, l => l.StartsWith("goal: " + name, StringComparison.Ordinal));
}
