using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>
/// The peer run's report: our start-up phases, one line per launch figure (min/median/max for both
/// games and the ratio of the medians), the frame times of each level played in the window, the
/// memory over the levels, the other modes' figures, the goals block and last the summary line.
/// </summary>
public static class PeerReport
{
    /// <summary>Launch to the first home-screen frame, at most (seconds) and at most this share of the peer's.</summary>
    public const double FirstFrameSeconds = 0.35;
    public const double FirstFrameRatio = 0.5;
    public const double PlayFpsRatio = 2;

    /// <summary>Memory growth over the run taken as none: what the resident size wanders by between two
    /// readings of the same scene.</summary>
    public const double GrowthToleranceMiB = 5;

    public const double SceneChangeMs = 5;
    public const double PhysicsStepUs = 150;
    public const double HeadlessSpeed = 50;

    public static void Print(PeerFigures figures, TextWriter output)
    {
        PrintPhases(figures.Phases, output);
        var summary = new List<string>();
        var goals = new GoalsReport();
        LaunchFigures(figures, output, summary, goals);
        LevelFigures(figures.LevelRounds, output, summary, goals);
        MemoryGrowth(figures, output, summary, goals);
        KeepGoals(figures, output, summary, goals);
        foreach (var line in goals.Lines())
        {
            output.WriteLine(line);
        }
        summary.Add($"goals_met={goals.Met}/{goals.Count}");
        output.WriteLine("peer: " + string.Join(' ', summary));
    }

    /// <summary>Our start-up phases in the home-screen launches: the median time since launch at which each ended.</summary>
    private static void PrintPhases(List<(string Phase, double Ms)> phases, TextWriter output)
    {
        if (phases.Count == 0)
        {
            return;
        }
        var order = phases.Select(p => p.Phase).Distinct().ToList();
        var medians = order.Select(name => $"{name} {F(Median(phases.Where(p => p.Phase == name).Select(p => p.Ms)), "0")}");
        output.WriteLine("peer: our start-up, median ms since launch at the end of each phase: " + string.Join(", ", medians));
    }

    private static void LaunchFigures(PeerFigures figures, TextWriter output, List<string> summary, GoalsReport goals)
    {
        var oursMenu = figures.Of(true, false);
        var peerMenu = figures.Of(false, false);
        var oursPlay = figures.Of(true, true);
        var peerPlay = figures.Of(false, true);
        double first = Line(output, "launch to first frame (s)", oursMenu.Concat(oursPlay).Select(r => r.FirstFrameSeconds), peerMenu.Concat(peerPlay).Select(r => r.FirstFrameSeconds), "0.000");
        double homeFirst = Line(output, "launch to first home-screen frame (s)", oursMenu.Select(r => r.FirstFrameSeconds), peerMenu.Select(r => r.FirstFrameSeconds), "0.000");
        Line(output, "launch to window mapped (s)", oursMenu.Concat(oursPlay).Select(r => r.MappedSeconds), peerMenu.Concat(peerPlay).Select(r => r.MappedSeconds), "0.000");
        double menuFps = Line(output, "menu frames/s", oursMenu.Select(r => r.FramesPerSecond), peerMenu.Select(r => r.FramesPerSecond), "0.0");
        double playFps = Line(output, "play frames/s, level 1", oursPlay.Select(r => r.FramesPerSecond), peerPlay.Select(r => r.FramesPerSecond), "0.0");
        double menuRss = Line(output, "memory in the menu (RSS MiB)", oursMenu.Select(r => r.RssMiB), peerMenu.Select(r => r.RssMiB), "0.0");
        double playRss = Line(output, "memory in play (RSS MiB)", oursPlay.Select(r => r.RssMiB), peerPlay.Select(r => r.RssMiB), "0.0");
        Line(output, "threads in play", oursPlay.Select(r => (double)r.Threads), peerPlay.Select(r => (double)r.Threads), "0");
        summary.Add(Invariant($"first_frame_ratio={first:0.00} play_fps_ratio={playFps:0.00} menu_fps_ratio={menuFps:0.00} rss_ratio={Math.Max(menuRss, playRss):0.00}"));

        double homeSeconds = Median(oursMenu.Select(r => r.FirstFrameSeconds));
        bool measured = oursMenu.Count > 0 && peerMenu.Count > 0;
        goals.Add("launch to the first home-screen frame",
            measured ? Invariant($"{homeSeconds:0.000} s, {homeFirst:0.00}x the peer's") : "-",
            Invariant($"<= {FirstFrameSeconds:0.00} s and <= {FirstFrameRatio:0.00}x the peer's"),
            measured ? homeSeconds <= FirstFrameSeconds && homeFirst <= FirstFrameRatio : null);
        goals.Add("play frames/s against the peer's, level 1", oursPlay.Count > 0 && peerPlay.Count > 0 ? playFps : null, "x", PlayFpsRatio, "0.00", atLeast: true);
        goals.Add("memory in the menu against the peer's", oursMenu.Count > 0 && peerMenu.Count > 0 ? menuRss : null, "x", 1, "0.00");
        goals.Add("memory in play against the peer's", oursPlay.Count > 0 && peerPlay.Count > 0 ? playRss : null, "x", 1, "0.00");
    }

    /// <summary>One line per level played in the window (judged over the rounds, with each round's
    /// figures beside it and the longest play frames as the game's own trace saw them), one for all of
    /// them, and the frame-time goal.</summary>
    private static void LevelFigures(IReadOnlyList<LevelFrameRun> rounds, TextWriter output, List<string> summary, GoalsReport goals)
    {
        const string goal = "every frame of play within 16.7 ms on every level played";
        var judged = JudgedLevel.Of(rounds);
        if (judged.Count == 0)
        {
            goals.Add(goal, "-", "0 frames over", null);
            return;
        }
        var run = rounds[0];
        for (int i = 0; i < judged.Count; i++)
        {
            var level = judged[i].Frames;
            var played = rounds[judged[i].Round];
            var result = played.Results[i];
            string rss = i < run.RssAtStartMiB.Count ? Invariant($"; RSS {(i == 0 ? "at the start-up's end" : "a second in")} {run.RssAtStartMiB[i]:0.0} MiB") : "";
            string bot = result.Completed ? Invariant($"the bot reached the boat in {result.Seconds:0.0} s") : Invariant($"the bot did NOT finish ({result.Seconds:0.0} s)");
            string apart = i == 0
                ? Invariant($"the {played.StartupMs.Count} frames of the start-up before it the longest {played.StartupMs.DefaultIfEmpty(0).Max():0.0} ms")
                : Invariant($"its first {level.ChangeMs.Count} frames (the change) the longest {level.ChangeMs.DefaultIfEmpty(0).Max():0.0} ms");
            string spread = rounds.Count > 1
                ? Invariant($"; round {judged[i].Round + 1} of {rounds.Count} (each round's median/p99/max/over: {string.Join(", ", judged[i].Rounds.Select(r => Invariant($"{r.MedianMs:0.0}/{r.P99Ms:0.0}/{r.MaxMs:0.0}/{r.Over}")))})")
                : "";
            output.WriteLine(Invariant($"peer: Lv {level.Level} in the window: {judged[i].Summary}; {apart}{rss}; {bot}{spread}"));
            var longest = judged[i].Traced.OrderByDescending(f => f.TotalMs).Take(3).ToList();
            if (longest.Count > 0)
            {
                output.WriteLine(Invariant($"peer: Lv {level.Level}, its longest play frames in the game's own trace: {string.Join("; ", longest)}"));
            }
        }
        // One round: its frames as they are. Several: the levels' judged figures, summed and at their worst.
        var all = rounds.Count == 1
            ? FrameSummary.Of(judged.SelectMany(l => l.Frames.PlayMs))
            : new FrameSummary(judged.Sum(l => l.Summary.Count), judged.Max(l => l.Summary.MedianMs), judged.Max(l => l.Summary.P99Ms), judged.Max(l => l.Summary.MaxMs), judged.Sum(l => l.Summary.Over));
        var worst = judged.MaxBy(l => l.Summary.MaxMs)!;
        int levelsOver = judged.Count(l => l.Summary.Over > 0);
        string perRound = rounds.Count > 1
            ? Invariant($"; each round on its own: {string.Join(", ", rounds.Select(r => FrameSummary.Of(r.Levels.SelectMany(l => l.PlayMs))).Select(r => Invariant($"{r.Over} over, max {r.MaxMs:0.0} ms")))}")
            : "";
        string how = rounds.Count == 1 ? "" : " (each level's figures over its rounds: the median and p99 of the worst level)";
        output.WriteLine(Invariant($"peer: every level played in the window ({judged.Count}){how}: {all}; {levelsOver} levels with a frame over; the longest in Lv {worst.Level}; {run.Threads} threads{perRound}"));
        summary.Add(Invariant($"frames_over_16_7ms={all.Over} worst_frame_ms={all.MaxMs:0.0} level_p99_frame_ms={judged.Max(l => l.Summary.P99Ms):0.0}"));
        goals.Add(goal,
            Invariant($"{all.Over} of {all.Count} frames over on {levelsOver} of {judged.Count} levels (Lv {string.Join(',', judged.Select(l => l.Level))}), the longest {all.MaxMs:0.0} ms in Lv {worst.Level}"),
            "0 frames over", all.Over == 0);
    }

    /// <summary>Memory over the levels: the goal on the window's run when it played every level, else on
    /// the headless run of every level.</summary>
    private static void MemoryGrowth(PeerFigures figures, TextWriter output, List<string> summary, GoalsReport goals)
    {
        var window = figures.Levels?.RssAtStartMiB;
        if (window is { Count: > 1 })
        {
            output.WriteLine(Invariant($"peer: memory a second into each level in the window: {Readings(window)}"));
        }
        var headless = figures.Headless?.RssAtEndMiB;
        if (headless is { Count: > 1 })
        {
            output.WriteLine(Invariant($"peer: memory at the end of each level headless: {Readings(headless)}"));
        }
        bool windowCoversAll = window != null && figures.LevelCount > 0 && window.Count >= figures.LevelCount;
        var (readings, where) = windowCoversAll ? (window!, "in the window") : (headless, "headless");
        string name = $"memory growth over a run of every level ({where})";
        if (readings is not { Count: > 1 })
        {
            goals.Add(name, (double?)null, " MiB", GrowthToleranceMiB, "0.0");
            return;
        }
        double growth = readings[^1] - readings[0];
        summary.Add(Invariant($"rss_growth_mib={growth:0.0}"));
        // The window's sample holds what the headless run has no part of (textures, the rasterizer): shown beside it.
        string beside = !windowCoversAll && window is { Count: > 1 } ? Invariant($"; in the window over the {window.Count} levels played {window[^1] - window[0]:+0.0;-0.0} MiB") : "";
        goals.Add(name,
            Invariant($"{growth:+0.0;-0.0} MiB over {readings.Count} readings (first {readings[0]:0.0}, last {readings[^1]:0.0}, the most {readings.Max():0.0}){beside}"),
            Invariant($"<= {GrowthToleranceMiB:0.0} MiB"),
            growth <= GrowthToleranceMiB);
    }

    private static string Readings(List<double> mib) => Invariant(
        $"{string.Join(' ', mib.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))} MiB; growth {mib[^1] - mib[0]:+0.0;-0.0} MiB, the most {mib.Max():0.0} MiB");

    private static void KeepGoals(PeerFigures figures, TextWriter output, List<string> summary, GoalsReport goals)
    {
        double? headlessAlloc = figures.Game?["steady_alloc_bytes_per_frame"];
        double? windowAlloc = figures.GameWindow?["steady_alloc_bytes_per_frame"];
        if (headlessAlloc != null || windowAlloc != null)
        {
            double worst = Math.Max(headlessAlloc ?? 0, windowAlloc ?? 0);
            summary.Add(Invariant($"alloc_bytes_per_frame={worst:0}"));
            goals.Add("bytes allocated per frame in steady play",
                Invariant($"headless {Figure(headlessAlloc, "0")} B, in the window {Figure(windowAlloc, "0")} B"),
                "0 B in both", headlessAlloc != null && windowAlloc != null ? worst == 0 : null);
        }
        else
        {
            goals.Add("bytes allocated per frame in steady play", "-", "0 B in both", null);
        }

        double? change = figures.Game?["scene_change_ms"];
        if (change != null)
        {
            summary.Add(Invariant($"scene_change_ms={change:0.0}"));
        }
        goals.Add("scene change (the slowest kind's median)", change, " ms", SceneChangeMs, "0.0");

        double? step = figures.Physics?["median_us"];
        if (step != null)
        {
            summary.Add(Invariant($"physics_step_us={step:0}"));
        }
        goals.Add("physics step (median)", step, " us", PhysicsStepUs, "0");

        if (figures.Headless is { } run)
        {
            output.WriteLine("peer: ours headless over every level: " + run);
            summary.Add(Invariant($"headless_speed={run.SpeedOverRealTime:0}"));
        }
        goals.Add("headless bot over every level against real time", figures.Headless?.SpeedOverRealTime, "x", HeadlessSpeed, "0", atLeast: true);
    }

    /// <summary>Prints "name: ours min/median/max, peer min/median/max, ratio R" and returns the ratio.
    /// Launches are listed round by round, each of ours next to the peer's of its round: the ratio is
    /// the median of the rounds' own ratios, so that load that comes and goes on the machine falls on
    /// both sides of each ratio (their spread is printed beside it). Lists of different lengths fall
    /// back to the ratio of the medians.</summary>
    private static double Line(TextWriter output, string name, IEnumerable<double> ours, IEnumerable<double> peer, string format)
    {
        var inOrderOurs = ours.ToArray();
        var inOrderPeer = peer.ToArray();
        var a = inOrderOurs.Order().ToArray();
        var b = inOrderPeer.Order().ToArray();
        if (a.Length == 0 || b.Length == 0)
        {
            return 0;
        }
        string Range(double[] v) => $"{F(v[0], format)}/{F(Median(v), format)}/{F(v[^1], format)}";
        var paired = inOrderOurs.Length == inOrderPeer.Length
            ? inOrderOurs.Zip(inOrderPeer).Where(p => p.Second != 0).Select(p => p.First / p.Second).Order().ToArray()
            : [];
        if (paired.Length == 0)
        {
            double ratio = Median(b) == 0 ? 0 : Median(a) / Median(b);
            output.WriteLine(Invariant($"peer: {name}: ours {Range(a)}, peer {Range(b)} (min/median/max), ratio {ratio:0.00}"));
            return ratio;
        }
        double judged = Median(paired);
        string spread = paired.Length > 1 ? Invariant($" (each round's {paired[0]:0.00} to {paired[^1]:0.00})") : "";
        output.WriteLine(Invariant($"peer: {name}: ours {Range(a)}, peer {Range(b)} (min/median/max), ratio {judged:0.00}{spread}"));
        return judged;
    }

    /// <summary>The median (the mean of the middle two for an even count), 0 when empty.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Figure(double? value, string format) => value is { } v ? F(v, format) : "-";

    private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
