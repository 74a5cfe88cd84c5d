using System.Diagnostics;

namespace HarborRoll.Bench;

/// <summary>
/// One launch of either game on a fresh virtual screen of its own, measured from outside the same way
/// for both (<see cref="ScreenWatch"/>): launch to the first mapped window, launch to the first frame
/// that is not black, presented frames per second counted over a few seconds after a settling time,
/// and resident memory and threads at the end of that count. Both run uncapped: ours with
/// <c>--fps 0</c>, the peer with vsync off and anisotropic filtering off in its configuration under a
/// temporary home.
/// </summary>
public sealed class PeerLaunch
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;
    /// <summary>Seconds after the first frame before frames are counted: the start-up's work on worker threads is done by then.</summary>
    public const double SettleSeconds = 2.5;
    private const double FirstFrameTimeoutSeconds = 30;

    private PeerLaunch(string program, string[] arguments, Dictionary<string, string> environment)
    {
        Program = program;
        Arguments = arguments;
        Environment = environment;
    }

    public string Program { get; }

    public string[] Arguments { get; }

    public Dictionary<string, string> Environment { get; }

    /// <summary>What the program printed, once measured.</summary>
    public string Output { get; private set; } = "";

    /// <summary>Ours at the home screen or in level 1, with a fresh data folder.</summary>
    public static PeerLaunch Ours(string program, bool play, string work, int round)
    {
        string data = Path.Combine(work, $"ours-{round}-{(play ? "play" : "menu")}");
        Directory.CreateDirectory(data);
        return new PeerLaunch(program,
            ["--windowed", $"{ScreenWidth}x{ScreenHeight}", "--fps", "0", "--offline", "--data-dir", data, "--scene", play ? "2" : "0"],
            new Dictionary<string, string>());
    }

    /// <summary>The peer with its best settings for a software renderer, written to a temporary home.</summary>
    public static PeerLaunch Peer(string program, bool play, string work, int round)
    {
        string home = Path.Combine(work, $"peer-{round}-{(play ? "play" : "menu")}");
        string config = Path.Combine(home, ".neverball");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "neverballrc"), $"""
            fullscreen 0
            width {ScreenWidth}
            height {ScreenHeight}
            multisample 0
            aniso 0
            vsync 0
            fps 0

            """);
        return new PeerLaunch(program, play ? ["--level", "map-easy/easy.sol"] : [],
            new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share") });
    }

    /// <summary>A fresh screen, the program on the pinned cores, the figures, then both ended.</summary>
    public PeerLaunchResult Measure(int displayNumber, string cores, double seconds)
    {
        using var screen = XvfbScreen.Start(displayNumber, ScreenWidth, ScreenHeight);
        var watch = screen.Watch;
        var result = new PeerLaunchResult();
        var process = PinnedProcess.Start(Program, Arguments, cores, displayNumber, Environment);
        long t0 = process.StartedAt;
        try
        {
            while (Stopwatch.GetElapsedTime(t0).TotalSeconds < FirstFrameTimeoutSeconds && !process.HasExited)
            {
                watch.Pump();
                if (watch.ShowsAnything())
                {
                    result.FirstFrameSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                    break;
                }
                Thread.Sleep(2);
            }
            watch.Pump();
            result.MappedSeconds = watch.MappedAt == 0 ? 0 : Stopwatch.GetElapsedTime(t0, watch.MappedAt).TotalSeconds;
            if (result.FirstFrameSeconds > 0)
            {
                Pause(watch, SettleSeconds);
                watch.ResetFrames();
                long c0 = Stopwatch.GetTimestamp();
                Pause(watch, seconds);
                watch.Pump();
                result.FramesPerSecond = watch.Frames / Stopwatch.GetElapsedTime(c0).TotalSeconds;
                (result.RssMiB, result.Threads) = process.ReadStatus();
            }
        }
        finally
        {
            // Ended first, so that everything it printed is in.
            process.Dispose();
            Output = process.Output;
        }
        return result;
    }

    private static void Pause(ScreenWatch watch, double seconds)
    {
        long t0 = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds)
        {
            watch.Wait(5);
        }
    }
}
