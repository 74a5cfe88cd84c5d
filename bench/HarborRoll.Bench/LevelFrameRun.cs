using System.Diagnostics;
using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>
/// This game in its window (1280×720, frame cap off) on a fresh virtual screen, pinned, with the route
/// bot playing a list of levels one after another (<c>--autoplay</c>). Every presented frame is
/// stamped from outside (<see cref="ScreenWatch"/>) and the bot's line at the end of each level marks
/// where one level's frames end and the next one's begin (<see cref="LevelFrames"/>). The game opens
/// straight into the first level while its start-up still makes sounds and textures on worker
/// threads: the frames of the first seconds (as long as the launches settle before their count) are
/// start-up, kept apart. The resident memory is read a second into each level (the first one at the
/// start-up's end). Asked to, the game keeps its own trace of every frame (<c>HARBORROLL_FRAME_TRACE</c>,
/// in memory until it closes, some megabytes resident: not in a run whose memory is reported): each
/// level's play frames in it say which part of a long frame was long.
/// Play is a level's frames after its change and up to its complete pop-up (the bot's line): the
/// ball's last roll onto the boat is play, the change's frames (the new level's load, its first
/// drawing and the memory trim after it) are not.
/// </summary>
public sealed class LevelFrameRun
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    private const double MemoryDelaySeconds = 1;
    private const double StartupSeconds = PeerLaunch.SettleSeconds;
    private const double FirstFrameTimeoutSeconds = 30;

    /// <summary>The longest a level may take before the run is ended: well past any level's time limit.</summary>
    private const double LevelTimeoutSeconds = 150;

    public LevelFrameRun(List<LevelFrames> levels, List<AutoplayLine> results, List<double> rssAtStart, int threads, string output, List<double>? startupMs = null)
    {
        Levels = levels;
        StartupMs = startupMs ?? new();
        Results = results;
        RssAtStartMiB = rssAtStart;
        Threads = threads;
        Output = output;
    }

    /// <summary>Each played level's frames, in the order played.</summary>
    public List<LevelFrames> Levels { get; }

    /// <summary>The frames of the first seconds after the window opened, in the first level.</summary>
    public List<double> StartupMs { get; }

    /// <summary>The bot's line for each level.</summary>
    public List<AutoplayLine> Results { get; }

    /// <summary>Resident memory (MiB) a second into each level (the first at the start-up's end), in the order played.</summary>
    public List<double> RssAtStartMiB { get; }

    /// <summary>Threads in the last level.</summary>
    public int Threads { get; }

    /// <summary>What the game printed.</summary>
    public string Output { get; }

    /// <summary>The play frames of each level in the game's own frame trace, by level (empty when it wrote none).</summary>
    public Dictionary<int, List<TracedFrame>> Traced { get; private set; } = new();

    /// <summary>Runs <paramref name="program"/> over <paramref name="levels"/>; null (with the reason on
    /// standard error) when it drew nothing or ended before playing them all.</summary>
    public static LevelFrameRun? Measure(string program, IReadOnlyList<int> levels, int display, string cores, string dataDirectory, bool traced = false)
    {
        using var screen = XvfbScreen.Start(display, ScreenWidth, ScreenHeight);
        var watch = screen.Watch;
        var stamps = new List<long>(levels.Count * 60 * 120);
        watch.FrameStamps = stamps;
        Directory.CreateDirectory(dataDirectory);
        string[] arguments = ["--windowed", $"{ScreenWidth}x{ScreenHeight}", "--fps", "0", "--offline", "--data-dir", dataDirectory, "--autoplay", string.Join(',', levels)];
        // The game's own trace of its frames says which part of a long frame was long.
        string tracePath = Path.Combine(dataDirectory, "frames.tsv");
        var environment = traced ? new Dictionary<string, string> { ["HARBORROLL_FRAME_TRACE"] = tracePath } : null;
        using var process = PinnedProcess.Start(program, arguments, cores, display, environment);
        var results = new List<AutoplayLine>();
        var ends = new List<long>();
        var rss = new List<double>();
        int threads = 0;
        long memoryAt = 0;
        int linesRead = 0;
        long lastProgress = Stopwatch.GetTimestamp();
        while (!process.HasExited)
        {
            watch.Wait(20);
            long now = Stopwatch.GetTimestamp();
            if (stamps.Count > 0 && memoryAt == 0 && rss.Count == 0)
            {
                // The first level opens with the window: its reading waits for the start-up's end,
                // which holds memory it lets go of.
                memoryAt = stamps[0] + SecondsToTicks(Math.Max(MemoryDelaySeconds, StartupSeconds));
            }
            foreach (var (stamp, text) in process.LinesFrom(linesRead))
            {
                linesRead++;
                if (AutoplayLine.Parse(text) is { } line)
                {
                    results.Add(line);
                    ends.Add(stamp);
                    memoryAt = results.Count < levels.Count ? stamp + SecondsToTicks(MemoryDelaySeconds) : 0;
                    lastProgress = now;
                }
            }
            if (memoryAt != 0 && now >= memoryAt)
            {
                (double mib, threads) = process.ReadStatus();
                rss.Add(mib);
                memoryAt = 0;
            }
            double quiet = Stopwatch.GetElapsedTime(lastProgress).TotalSeconds;
            if ((stamps.Count == 0 && quiet > FirstFrameTimeoutSeconds) || quiet > LevelTimeoutSeconds)
            {
                break;
            }
        }
        watch.Pump();
        string output = process.Output;
        if (stamps.Count == 0 || results.Count < levels.Count)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"peer: the windowed level run ended after {results.Count} of {levels.Count} levels and {stamps.Count} frames; its output:\n{output}"));
            return null;
        }
        var (levelFrames, startup) = LevelFrames.SplitRun(stamps, results.Select((r, i) => (r.Level, ends[i])).ToList(), SecondsToTicks(StartupSeconds), Stopwatch.Frequency);
        process.WaitForExit(5);
        // A level's scene is the one after it in the build list (the home screen and the level select come first).
        var frames = TracedFrame.PlayByScene(TracedFrame.Read(tracePath), StartupSeconds * 1000).ToDictionary(p => p.Key - 1, p => p.Value);
        return new LevelFrameRun(levelFrames, results, rss, threads, output, startup) { Traced = frames };
    }

    private static long SecondsToTicks(double seconds) => (long)(seconds * Stopwatch.Frequency);
}
