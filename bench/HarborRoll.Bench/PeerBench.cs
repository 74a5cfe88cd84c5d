using System.Diagnostics;
using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Game;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.State;

namespace HarborRoll.Bench;

/// <summary>
/// Every figure this game is held to, from one run, against the genre's open game (Neverball, when
/// installed) on the same machine. Each launch gets a fresh virtual screen of its own (Xvfb,
/// 1280×720×24), everything runs on the same pinned cores with the software OpenGL rasterizer
/// (llvmpipe, 4 threads).
/// <list type="number">
/// <item>Both games, launches alternating (ours, the peer's, the peer's, ours, ...) so that load from
/// elsewhere falls on both (<see cref="PeerLaunch"/>): launch to the first mapped window and to the
/// first frame that is not black, frames/s in the home menu and in the first level, memory and
/// threads. One line per figure with min/median/max for both and the ratio: the median of each
/// round's own ratio, with their spread.</item>
/// <item>Ours in the window with the route bot playing a list of levels (<see cref="LevelFrameRun"/>),
/// <c>--level-rounds</c> times (default 2), each a fresh launch: per level the frame times (median,
/// p99, the longest, frames over 16.7 ms), each the least of its rounds' (<see cref="JudgedLevel"/>),
/// with every round's beside them, its longest frames as the game's own frame trace saw them in the later rounds
/// (which part of the frame was long), and the memory a second into it in the first round. By default level 1 and the last level of every
/// chapter, the busiest of each; <c>--levels all</c> plays every level (about half an hour a round).</item>
/// <item>Ours headless with the bot over every level (<see cref="HeadlessLevelRun"/>): how many times
/// faster than real time, and the memory at the end of each level (its growth over the run).</item>
/// <item>The bench modes physics, game and gamewindow (<see cref="KeepFigures"/>): allocation per
/// frame in steady play, scene change, physics step.</item>
/// </list>
/// Then a goals block, one line per goal with its figure, target and "met" or "not met", and last the
/// summary "peer: first_frame_ratio=R play_fps_ratio=R menu_fps_ratio=R rss_ratio=R ..." (ours over the
/// peer's medians, the memory ratio the larger of the menu's and the level's; then the other goals'
/// figures and the goals met).
/// Options: the number of rounds (default 5), <c>--cores LIST</c> (taskset's list, default the
/// machine's last five), <c>--displays A,B</c> (two free X display numbers, default found),
/// <c>--seconds S</c> (the frame count's length, default 5), <c>--ours PROGRAM</c> (a build of this game
/// to measure instead of building the working tree's, for before-and-after figures), <c>--levels
/// LIST</c> (the windowed run's levels, as the game's <c>--autoplay</c> takes them, or none),
/// <c>--level-rounds N</c> (how many times the windowed run plays them),
/// <c>--no-keep</c> (leaves out the headless run and the other modes). Without <c>--ours</c> the working
/// tree is built as released: on x64 Linux the native build, published into out/bench-native.
/// </summary>
public sealed class PeerBench : IBenchMode
{
    /// <summary>Warm rounds of level 1 the window's allocation count plays.</summary>
    private const string WindowRounds = "2";

    public string Name => "peer";

    public string Description => "every goal from one run, against Neverball (if installed): first frame, frames/s, frame times per level, memory, the other modes' figures";

    public int Run(IReadOnlyList<string> arguments)
    {
        if (PeerOptions.Parse(arguments) is not { } options)
        {
            Console.Error.WriteLine(PeerOptions.Usage);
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
        string work = Path.Combine(Path.GetTempPath(), "harborroll-bench-peer-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        IReadOnlyList<int> levels;
        try
        {
            levels = options.Levels == "none" ? [] : options.Levels is { } list ? AutoplaySession.ParseLevels(list) : DefaultLevels(Path.Combine(work, "levels"));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"peer: --levels: {e.Message}");
            return 2;
        }
        string? ours = options.Ours ?? BuildOurs();
        if (ours == null)
        {
            return 1;
        }
        int[] displays = options.Displays ?? FreeDisplays(2);
        string cores = options.Cores ?? DefaultCores();
        Console.Error.WriteLine($"peer: {options.Rounds} rounds on cores {cores}, displays :{displays[0]} and :{displays[1]}, counting {options.Seconds} s; ours {ours}, the peer {peer}");
        var figures = new PeerFigures { LevelCount = AutoplaySession.LastLevel };
        long started = Stopwatch.GetTimestamp();
        var parts = new List<(string Part, double Minutes)>();
        try
        {
            if (!MeasureLaunches(figures, options, ours, peer, displays, cores, work))
            {
                return 1;
            }
            var launched = Stopwatch.GetTimestamp();
            parts.Add(("launches", Stopwatch.GetElapsedTime(started, launched).TotalMinutes));
            for (int round = 0; round < options.LevelRounds && levels.Count > 0; round++)
            {
                Console.Error.WriteLine($"peer: ours in the window, round {round + 1} of {options.LevelRounds}, the bot playing levels {string.Join(',', levels)}");
                // The first round's memory readings are the ones reported; the later rounds keep the game's frame trace.
                if (LevelFrameRun.Measure(ours, levels, displays[round % 2], cores, Path.Combine(work, $"ours-levels-{round + 1}"), traced: round > 0) is { } run)
                {
                    figures.LevelRounds.Add(run);
                }
            }
            var played = Stopwatch.GetTimestamp();
            parts.Add(("levels in the window", Stopwatch.GetElapsedTime(launched, played).TotalMinutes));
            if (options.Keep)
            {
                Console.Error.WriteLine("peer: ours headless, the bot playing every level");
                figures.Headless = HeadlessLevelRun.Measure(ours, cores, Path.Combine(work, "ours-headless"));
                figures.Physics = KeepFigures.Run("physics", [], cores);
                figures.Game = KeepFigures.Run("game", [], cores);
                figures.GameWindow = KeepFigures.Run("gamewindow", [WindowRounds], cores, displays[0]);
                parts.Add(("headless and the other modes", Stopwatch.GetElapsedTime(played).TotalMinutes));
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
        Console.Error.WriteLine(Invariant($"peer: the run took {Stopwatch.GetElapsedTime(started).TotalMinutes:0.0} min ({string.Join(", ", parts.Select(p => Invariant($"{p.Part} {p.Minutes:0.0}")))})"));
        PeerReport.Print(figures, Console.Out);
        return 0;
    }

    /// <summary>The launches of both games, menu and play, interleaved; false when one drew nothing.</summary>
    private static bool MeasureLaunches(PeerFigures figures, PeerOptions options, string ours, string peer, int[] displays, string cores, string work)
    {
        for (int round = 0; round < options.Rounds; round++)
        {
            // Alternate who goes first, so that neither always runs on a machine the other warmed.
            bool oursFirst = round % 2 == 0;
            foreach (bool play in new[] { false, true })
            {
                foreach (bool isOurs in oursFirst ? new[] { true, false } : new[] { false, true })
                {
                    var launch = isOurs ? PeerLaunch.Ours(ours, play, work, round) : PeerLaunch.Peer(peer, play, work, round);
                    var result = launch.Measure(displays[isOurs ? 0 : 1], cores, options.Seconds);
                    Console.Error.WriteLine(Invariant($"peer: round {round + 1} {(isOurs ? "ours" : "peer")} {(play ? "play" : "menu")}: {result}"));
                    if (result.FirstFrameSeconds <= 0)
                    {
                        Console.Error.WriteLine($"peer: {(isOurs ? "ours" : "the peer")} drew nothing; its output:\n{launch.Output}");
                        return false;
                    }
                    figures.Add(isOurs, play, result);
                    if (isOurs && !play)
                    {
                        figures.Phases.AddRange(StartupPhases(launch.Output));
                    }
                    oursFirst = !oursFirst;
                }
            }
        }
        return true;
    }

    /// <summary>Level 1 and the last level of each chapter (the hardest of each, with the most moving
    /// parts: the difficulty rises through a chapter).</summary>
    private static List<int> DefaultLevels(string dataDirectory)
    {
        bool toConsole = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            using var host = new HeadlessHost(GameSetup.CreateHostOptions(dataDirectory, offline: true));
            GameSetup.Install(host.Runtime);
            int count = GameLevels.Count;
            var chapters = Enumerable.Range(1, count).Select(n => LevelInfo.Peek(n + 1).Chapter).ToList();
            return Enumerable.Range(1, count).Where(n => n == 1 || n == count || chapters[n - 1] != chapters[n]).ToList();
        }
        finally
        {
            Log.ToStandardError = toConsole;
        }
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
}
