using System.Diagnostics;
using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>
/// This game against the genre's open game (Neverball, when installed) on the same machine: each
/// launch gets a fresh virtual screen of its own (Xvfb, 1280×720×24), both games run on the same
/// pinned cores with the software OpenGL rasterizer (llvmpipe, 4 threads), and the launches
/// alternate (ours, the peer's, the peer's, ours, ...) so that load from elsewhere falls on both.
/// Every figure is taken from outside the process, the same way for both (<see cref="ScreenWatch"/>):
/// launch to the first mapped window, launch to the first frame that is not black, presented frames
/// per second in the home menu and in the first level (counted over a few seconds after a settling
/// time), and resident memory at the end of that count. Both run uncapped: ours with <c>--fps 0</c>,
/// the peer with vsync off and anisotropic filtering off in its configuration under a temporary home.
/// Prints one line per figure with min/median/max for both and the ratio, then the summary
/// "peer: first_frame_ratio=R play_fps_ratio=R menu_fps_ratio=R rss_ratio=R" (ours over the peer's
/// medians; the memory ratio is the larger of the menu's and the level's).
/// Options: the number of rounds (default 5), <c>--cores LIST</c> (taskset's list, default the
/// machine's last five), <c>--displays A,B</c> (two free X display numbers, default found),
/// <c>--seconds S</c> (the frame count's length, default 5), <c>--ours PROGRAM</c> (a build of this game
/// to measure instead of building the working tree's, for before-and-after figures). Without it the
/// working tree is built as released: on x64 Linux the native build, published into out/bench-native.
/// </summary>
public sealed class PeerBench : IBenchMode
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    private const double SettleSeconds = 2.5;
    private const double FirstFrameTimeoutSeconds = 30;

    public string Name => "peer";

    public string Description => "this game against Neverball (if installed): first frame, menu and play frames/s, memory, under Xvfb on pinned cores";

    public int Run(IReadOnlyList<string> arguments)
    {
        if (!Options.TryParse(arguments, out var options))
        {
            Console.Error.WriteLine("usage: HarborRoll.Bench peer [ROUNDS] [--cores LIST] [--displays A,B] [--seconds S] [--ours PROGRAM]");
            return 2;
        }
        string? peer = FindPeer();
        if (peer == null)
        {
            Console.Error.WriteLine("peer: skipped: the peer game is not installed (apt-get install neverball).");
            return 0;
        }
        if (FindProgram("Xvfb") == null || FindProgram("taskset") == null)
        {
            Console.Error.WriteLine("peer: skipped: Xvfb and taskset are needed (apt-get install xvfb util-linux).");
            return 0;
        }
        string? ours = options.Ours ?? BuildOurs();
        if (ours == null)
        {
            return 1;
        }
        int[] displays = options.Displays ?? FreeDisplays(2);
        string cores = options.Cores ?? DefaultCores();
        string work = Path.Combine(Path.GetTempPath(), "harborroll-bench-peer-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        Console.Error.WriteLine($"peer: {options.Rounds} rounds on cores {cores}, displays :{displays[0]} and :{displays[1]}, counting {options.Seconds} s; ours {ours}, the peer {peer}");
        var results = new Dictionary<(bool Ours, bool Play), List<LaunchResult>>();
        var phases = new List<(string Phase, double Ms)>();
        try
        {
            for (int round = 0; round < options.Rounds; round++)
            {
                // Alternate who goes first, so that neither always runs on a machine the other warmed.
                bool oursFirst = round % 2 == 0;
                foreach (bool play in new[] { false, true })
                {
                    foreach (bool isOurs in oursFirst ? new[] { true, false } : new[] { false, true })
                    {
                        var launch = isOurs ? OurLaunch(ours, play, work, round) : PeerLaunch(peer, play, work, round);
                        var result = Measure(launch, displays[isOurs ? 0 : 1], cores, options.Seconds);
                        Console.Error.WriteLine(Invariant($"peer: round {round + 1} {(isOurs ? "ours" : "peer")} {(play ? "play" : "menu")}: {result}"));
                        if (result.FirstFrameSeconds <= 0)
                        {
                            Console.Error.WriteLine($"peer: {(isOurs ? "ours" : "the peer")} drew nothing; its output:\n{launch.Output}");
                            return 1;
                        }
                        if (!results.TryGetValue((isOurs, play), out var list))
                        {
                            results[(isOurs, play)] = list = new List<LaunchResult>();
                        }
                        list.Add(result);
                        if (isOurs && !play)
                        {
                            phases.AddRange(StartupPhases(launch.Output));
                        }
                        oursFirst = !oursFirst;
                    }
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        PrintPhases(phases);
        return Report(results);
    }

    /// <summary>The phases of our start-up trace line in a launch's output ("Start-up (ms since launch): main 41, ...").</summary>
    private static IEnumerable<(string Phase, double Ms)> StartupPhases(string output)
    {
        const string marker = "Start-up (ms since launch): ";
        int at = output.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
        {
            yield break;
        }
        int end = output.IndexOf('\n', at);
        string line = output[(at + marker.Length)..(end < 0 ? output.Length : end)].Trim();
        foreach (var part in line.Split(", "))
        {
            int space = part.LastIndexOf(' ');
            if (space > 0 && double.TryParse(part[(space + 1)..], CultureInfo.InvariantCulture, out double ms))
            {
                yield return (part[..space], ms);
            }
        }
    }

    /// <summary>Our start-up phases in the home-screen launches: the median time since launch at which each ended.</summary>
    private static void PrintPhases(List<(string Phase, double Ms)> phases)
    {
        if (phases.Count == 0)
        {
            return;
        }
        var order = phases.Select(p => p.Phase).Distinct().ToList();
        var medians = order.Select(name => $"{name} {Median(phases.Where(p => p.Phase == name).Select(p => p.Ms).Order().ToArray()).ToString("0", CultureInfo.InvariantCulture)}");
        Console.WriteLine("peer: our start-up, median ms since launch at the end of each phase: " + string.Join(", ", medians));
    }

    private static int Report(Dictionary<(bool Ours, bool Play), List<LaunchResult>> results)
    {
        var oursMenu = results[(true, false)];
        var peerMenu = results[(false, false)];
        var oursPlay = results[(true, true)];
        var peerPlay = results[(false, true)];
        var oursFirst = oursMenu.Concat(oursPlay).ToList();
        var peerFirst = peerMenu.Concat(peerPlay).ToList();
        double first = Line("launch to first frame (s)", oursFirst.Select(r => r.FirstFrameSeconds), peerFirst.Select(r => r.FirstFrameSeconds), "0.000");
        Line("launch to window mapped (s)", oursFirst.Select(r => r.MappedSeconds), peerFirst.Select(r => r.MappedSeconds), "0.000");
        double menuFps = Line("menu frames/s", oursMenu.Select(r => r.FramesPerSecond), peerMenu.Select(r => r.FramesPerSecond), "0.0");
        double playFps = Line("play frames/s, level 1", oursPlay.Select(r => r.FramesPerSecond), peerPlay.Select(r => r.FramesPerSecond), "0.0");
        double menuRss = Line("memory in the menu (RSS MiB)", oursMenu.Select(r => r.RssMiB), peerMenu.Select(r => r.RssMiB), "0.0");
        double playRss = Line("memory in play (RSS MiB)", oursPlay.Select(r => r.RssMiB), peerPlay.Select(r => r.RssMiB), "0.0");
        Line("threads in play", oursPlay.Select(r => (double)r.Threads), peerPlay.Select(r => (double)r.Threads), "0");
        Console.WriteLine(Invariant($"peer: first_frame_ratio={first:0.00} play_fps_ratio={playFps:0.00} menu_fps_ratio={menuFps:0.00} rss_ratio={Math.Max(menuRss, playRss):0.00}"));
        return 0;
    }

    /// <summary>Prints "name: ours min/median/max, peer min/median/max, ratio R" and returns the ratio of the medians.</summary>
    private static double Line(string name, IEnumerable<double> ours, IEnumerable<double> peer, string format)
    {
        var a = ours.Order().ToArray();
        var b = peer.Order().ToArray();
        double ratio = Median(b) == 0 ? 0 : Median(a) / Median(b);
        string Range(double[] v) => $"{v[0].ToString(format, CultureInfo.InvariantCulture)}/{Median(v).ToString(format, CultureInfo.InvariantCulture)}/{v[^1].ToString(format, CultureInfo.InvariantCulture)}";
        Console.WriteLine(Invariant($"peer: {name}: ours {Range(a)}, peer {Range(b)} (min/median/max), ratio {ratio:0.00}"));
        return ratio;
    }

    private static double Median(double[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    /// <summary>One launch: a fresh screen, the program on the pinned cores, the figures, then both ended.</summary>
    private static LaunchResult Measure(Launch launch, int displayNumber, string cores, double seconds)
    {
        using var screen = XvfbScreen.Start(displayNumber, ScreenWidth, ScreenHeight);
        using var watch = screen.Watch;
        var start = new ProcessStartInfo("taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(cores);
        start.ArgumentList.Add(launch.Program);
        foreach (var argument in launch.Arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = ":" + displayNumber.ToString(CultureInfo.InvariantCulture);
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["LP_NUM_THREADS"] = "4";
        start.Environment["GALLIUM_DRIVER"] = "llvmpipe";
        foreach (var (key, value) in launch.Environment)
        {
            start.Environment[key] = value;
        }
        var result = new LaunchResult();
        long t0 = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("taskset did not start.");
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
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
                (result.RssMiB, result.Threads) = ReadStatus(process.Id);
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
            lock (output)
            {
                launch.Output = output.ToString();
            }
        }
        return result;
    }

    private static void Pause(ScreenWatch watch, double seconds)
    {
        long t0 = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds)
        {
            watch.Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>Resident memory (MiB) and thread count from /proc (taskset runs the program in its own process).</summary>
    private static (double RssMiB, int Threads) ReadStatus(int pid)
    {
        double rss = 0;
        int threads = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && parts[0] == "VmRSS:")
            {
                rss = long.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0;
            }
            else if (parts.Length >= 2 && parts[0] == "Threads:")
            {
                threads = int.Parse(parts[1], CultureInfo.InvariantCulture);
            }
        }
        return (rss, threads);
    }

    private static Launch OurLaunch(string program, bool play, string work, int round)
    {
        string data = Path.Combine(work, $"ours-{round}-{(play ? "play" : "menu")}");
        Directory.CreateDirectory(data);
        return new Launch(program,
            ["--windowed", $"{ScreenWidth}x{ScreenHeight}", "--fps", "0", "--offline", "--data-dir", data, "--scene", play ? "2" : "0"],
            new Dictionary<string, string>());
    }

    /// <summary>The peer with its best settings for a software renderer, written to a temporary home.</summary>
    private static Launch PeerLaunch(string program, bool play, string work, int round)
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
        return new Launch(program, play ? ["--level", "map-easy/easy.sol"] : [],
            new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share") });
    }

    private static string? FindPeer() =>
        File.Exists("/usr/games/neverball") ? "/usr/games/neverball" : FindProgram("neverball");

    private static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>Builds the game in Release (the bench may be newer than the last build) and returns its program.</summary>
    private static string? BuildOurs()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "HarborRoll.sln")))
        {
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        }
        if (dir == null)
        {
            Console.Error.WriteLine("peer: the repository (HarborRoll.sln) was not found above the bench.");
            return null;
        }
        string project = Path.Combine(dir, "src", "HarborRoll", "HarborRoll.csproj");
        // What a Linux player gets: the native build of the release. Elsewhere, the framework build.
        bool native = OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;
        string output = Path.Combine(dir, "out", "bench-native");
        string[] arguments = native
            ? ["publish", "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-v", "q", "-nologo", "-o", output, project]
            : ["build", "-c", "Release", "-v", "q", "-nologo", project];
        Console.Error.WriteLine("peer: building ours: dotnet " + string.Join(' ', arguments));
        var build = Process.Start(new ProcessStartInfo("dotnet", arguments)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        string log = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            Console.Error.WriteLine("peer: the game did not build:\n" + log);
            return null;
        }
        return native
            ? Path.Combine(output, "HarborRoll")
            : Path.Combine(dir, "src", "HarborRoll", "bin", "Release", "net10.0", "HarborRoll");
    }

    private static string DefaultCores()
    {
        int n = Environment.ProcessorCount;
        return n <= 5 ? $"0-{n - 1}" : $"{n - 5}-{n - 1}";
    }

    private static int[] FreeDisplays(int count)
    {
        var found = new List<int>();
        for (int n = 90; found.Count < count && n < 200; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                found.Add(n);
            }
        }
        return found.ToArray();
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private sealed class Launch(string program, string[] arguments, Dictionary<string, string> environment)
    {
        public string Program { get; } = program;

        public string[] Arguments { get; } = arguments;

        public Dictionary<string, string> Environment { get; } = environment;

        public string Output { get; set; } = "";
    }

    private sealed class LaunchResult
    {
        public double FirstFrameSeconds;
        public double MappedSeconds;
        public double FramesPerSecond;
        public double RssMiB;
        public int Threads;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"mapped {MappedSeconds:0.000} s, first frame {FirstFrameSeconds:0.000} s, {FramesPerSecond:0.0} frames/s, RSS {RssMiB:0.0} MiB, {Threads} threads");
    }

    private sealed class Options
    {
        public int Rounds = 5;
        public string? Cores;
        public int[]? Displays;
        public double Seconds = 5;
        public string? Ours;

        public static bool TryParse(IReadOnlyList<string> arguments, out Options options)
        {
            options = new Options();
            for (int i = 0; i < arguments.Count; i++)
            {
                string a = arguments[i];
                bool hasValue = i + 1 < arguments.Count;
                if (a == "--cores" && hasValue)
                {
                    options.Cores = arguments[++i];
                }
                else if (a == "--displays" && hasValue)
                {
                    var parts = arguments[++i].Split(',');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int d0) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int d1) || d0 == d1)
                    {
                        return false;
                    }
                    options.Displays = [d0, d1];
                }
                else if (a == "--ours" && hasValue)
                {
                    options.Ours = Path.GetFullPath(arguments[++i]);
                }
                else if (a == "--seconds" && hasValue)
                {
                    if (!double.TryParse(arguments[++i], CultureInfo.InvariantCulture, out options.Seconds) || options.Seconds <= 0)
                    {
                        return false;
                    }
                }
                else if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out options.Rounds) || options.Rounds < 1)
                {
                    return false;
                }
            }
            return true;
        }
    }
}
