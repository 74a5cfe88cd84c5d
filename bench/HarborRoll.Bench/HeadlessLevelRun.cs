using System.Diagnostics;
using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>
/// This game without a window, pinned, with the route bot playing every level (<c>--headless
/// --autoplay all</c>): how many times faster than real time it plays (the game seconds of the bot's
/// levels over the wall time from launch to exit) and its resident memory at the end of each level,
/// read the moment the bot's line for it arrives (the next level is being set up then; after the last
/// one the game quits before it can be read).
/// </summary>
public sealed class HeadlessLevelRun
{
    private const double TimeoutSeconds = 300;

    public HeadlessLevelRun(List<AutoplayLine> results, List<double> rss, double wallSeconds, int exitCode)
    {
        Results = results;
        RssAtEndMiB = rss;
        WallSeconds = wallSeconds;
        ExitCode = exitCode;
    }

    public List<AutoplayLine> Results { get; }

    /// <summary>Resident memory (MiB) when the bot finished each level, in the order played (the last
    /// one missing when the game had ended before it was read).</summary>
    public List<double> RssAtEndMiB { get; }

    public double WallSeconds { get; }

    /// <summary>The game's exit code: 0 when the bot played every level cleanly.</summary>
    public int ExitCode { get; }

    /// <summary>The bot's game time over the wall time.</summary>
    public double SpeedOverRealTime => WallSeconds <= 0 ? 0 : Results.Sum(r => r.Seconds) / WallSeconds;

    /// <summary>Runs <paramref name="program"/>; null (with the reason on standard error) when it did not finish.</summary>
    public static HeadlessLevelRun? Measure(string program, string cores, string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        using var process = PinnedProcess.Start(program, ["--headless", "--autoplay", "all", "--offline", "--data-dir", dataDirectory], cores, display: null);
        var results = new List<AutoplayLine>();
        var rss = new List<double>();
        int linesRead = 0;
        while (!process.HasExited && Stopwatch.GetElapsedTime(process.StartedAt).TotalSeconds < TimeoutSeconds)
        {
            foreach (var (_, text) in process.LinesFrom(linesRead))
            {
                linesRead++;
                if (AutoplayLine.Parse(text) is { } line)
                {
                    results.Add(line);
                    // After the last level the game quits at once: that reading usually misses it.
                    if (process.ReadStatus().RssMiB is > 0 and var mib)
                    {
                        rss.Add(mib);
                    }
                }
            }
            Thread.Sleep(1);
        }
        if (!process.WaitForExit(0))
        {
            Console.Error.WriteLine($"peer: the headless run over every level did not end within {TimeoutSeconds} s.");
            return null;
        }
        double wall = Stopwatch.GetElapsedTime(process.StartedAt).TotalSeconds;
        // Lines the last poll did not see.
        results.AddRange(process.LinesFrom(linesRead).Select(l => AutoplayLine.Parse(l.Text)).OfType<AutoplayLine>());
        if (results.Count == 0)
        {
            Console.Error.WriteLine("peer: the headless run over every level played nothing; its output:\n" + process.Output);
            return null;
        }
        return new HeadlessLevelRun(results, rss, wall, process.ExitCode);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Results.Count} levels, {Results.Sum(r => r.Seconds):0} s of play in {WallSeconds:0.0} s ({SpeedOverRealTime:0}x real time), exit code {ExitCode}");
}
