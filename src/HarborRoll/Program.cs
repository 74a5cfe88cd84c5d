using System.CommandLine;
using System.CommandLine.Parsing;
using System.Runtime.InteropServices;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Replay;
using HarborRoll.Game.Scenarios;

namespace HarborRoll;

/// <summary>Command line of the desktop game.</summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (SceneFileException e)
        {
            // The game's own build list, read for the help text and the scene checks, is damaged.
            return ReportSceneFault(e);
        }
    }

    private static int Run(string[] args)
    {
        StartupTrace.Mark("main");
        var o = new CommandLineOptions();
        var root = o.CreateRoot();
        root.SetAction(parse => Start(parse, o));
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // A usage fault: one line (the first fault; a second one is told once this is fixed), no help
            // page, no stack trace.
            var error = parsed.Errors[0];
            string message = error.Message;
            if (!message.StartsWith("--", StringComparison.Ordinal))
            {
                message += error.SymbolResult is OptionResult { Option: var option }
                    ? $" {option.Name}: {option.Description}."
                    : " Run with --help for the options.";
            }
            Console.Error.WriteLine(message);
            return 2;
        }
        return parsed.Invoke();
    }

    /// <summary>Runs the game as the parsed options say: in the window, headless, with the bot or a replay.</summary>
    private static int Start(ParseResult parse, CommandLineOptions o)
    {
        if (parse.GetValue(o.WriteIcons) is { } iconFolder)
        {
            return WriteIcons(iconFolder);
        }
        Log.Verbose = parse.GetValue(o.Verbose);
        if (PlatformSettings.TryParseMode(parse.GetValue(o.Ads), out var adMode))
        {
            PlatformOptions.AdMode = adMode;
        }
        // --curve plays every level without a window.
        bool isHeadless = parse.GetValue(o.Headless) || parse.GetValue(o.Curve) != null;
        string data = DataDirectory.Resolve(GameSetup.DataFolderName, parse.GetValue(o.DataDir));
        // What the options are cannot fix: said in one line before any window opens.
        string? cannotRun = DataFolderProblem(data, parse.GetValue(o.DataDir) != null);
        // Held open until the window is: the host closes it then (or the finally below).
        DisplayProbe? display = null;
        if (cannotRun == null && !isHeadless)
        {
            display = DisplayProbe.Open(GameSetup.Title, out cannotRun);
            if (display != null)
            {
                DesktopHost.PrepareWindow();
            }
        }
        if (cannotRun != null)
        {
            Console.Error.WriteLine(cannotRun);
            return 1;
        }
        StartupTrace.Mark("options");
        Log.OpenFile(Path.Combine(data, "harborroll.log"));
        Log.Info($"HarborRoll {GameVersion.Text}, {RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}.");
        Log.Info($"Saves: {Path.Combine(data, "prefs.json")}; log: {Log.FilePath ?? "none (standard error only)"}.");
        try
        {
            string? curveFile = parse.GetValue(o.Curve);
            AutoplaySession? bot = curveFile != null
                ? new AutoplaySession(AutoplaySession.ParseLevels("all"), Console.Out)
                : parse.GetValue(o.Autoplay) is { } levels ? new AutoplaySession(AutoplaySession.ParseLevels(levels), Console.Out) : null;
            int? frameRate = parse.GetValue(o.Fps);
            float frameTime = isHeadless && frameRate is { } rate ? 1f / rate : 1f / 60f;
            string? contentFolder = parse.GetValue(o.Content);
            if (parse.GetValue(o.Watch) && contentFolder == null && FindSourceContent() is { } source)
            {
                // Authors save the files in the source tree, not the copy next to the build.
                contentFolder = source;
                Log.Info($"Watching the source content at {source}.");
            }
            var options = WithContent(GameSetup.CreateHostOptions(data, parse.GetValue(o.Offline), frameTime: frameTime), contentFolder);
            var scenario = parse.GetValue(o.Test) is { } scenarioName ? new ScenarioSession(Scenarios.Find(scenarioName)!, quitWhenDone: true) : null;
            int start = bot?.FirstScene ?? scenario?.Scenario.StartScene ?? parse.GetValue(o.Scene);
            int frameCount = parse.GetValue(o.Frames);
            bool watching = parse.GetValue(o.Watch);
            string? replayFile = parse.GetValue(o.Replay);
            RunTrack? replayRun = null;
            if (replayFile != null)
            {
                if (isHeadless)
                {
                    return ReplayCommand.RunHeadless(options, replayFile, Console.Out, Console.Error);
                }
                replayRun = ReplayCommand.Open(replayFile, Console.Error);
                if (replayRun == null)
                {
                    return ReplayCommand.Refused;
                }
                start = replayRun.Level + 1;
            }
            double quitAt = double.MaxValue;
            bool replayRefused = false;
            if (isHeadless && scenario != null)
            {
                return RunScenarioHeadless(options, scenario);
            }
            if (isHeadless)
            {
                return bot == null ? RunHeadless(options, start, frameCount) : RunAutoplayHeadless(options, bot, curveFile);
            }
            LevelWatch? levelWatch = null;
            // A size larger than the screen is fitted to it by the host.
            var (w, h) = parse.GetValue(o.Windowed) ?? (1280, 720);
            int code = DesktopHost.Run(options, new DesktopOptions
            {
                Display = display,
                Width = w,
                Height = h,
                Fullscreen = parse.GetValue(o.Fullscreen),
                StartScene = start,
                Frames = frameCount,
                ScreenshotPath = parse.GetValue(o.Screenshot),
                DrawWindowIcons = GameIcon.DrawAll,
                FrameRate = frameRate,
                RenderScale = CommandLineOptions.FixedRenderScale(parse.GetValue(o.RenderScale)),
                Install = runtime =>
                {
                    GameSetup.Install(runtime);
                    bot?.Attach(runtime);
                    scenario?.Attach(runtime);
                    if (replayRun != null)
                    {
                        if (!ReplayCommand.FitsLevel(replayRun, replayFile!, Console.Error))
                        {
                            replayRefused = true;
                            Application.Quit();
                            return;
                        }
                        ReplayPlayer.Pending = replayRun;
                    }
                    if (watching)
                    {
                        levelWatch = new LevelWatch(runtime, start, options.ContentDirectory);
                    }
                },
                FrameEnded = watching ? _ => levelWatch?.Poll() : replayRun != null ? _ =>
                {
                    // The window stays a moment on the finish, then closes.
                    if (quitAt == double.MaxValue && ReplayPlayer.Current is { Finished: true })
                    {
                        quitAt = Time.Now + 1.5;
                    }
                    if (Time.Now >= quitAt)
                    {
                        Application.Quit();
                    }
                }
                : null,
                Fault = watching ? () => levelWatch?.Fault : null,
                KeepOpenOnStartFault = watching,
            });
            // The last finish's records and best run may still be on their way to the disk.
            if (!Game.Records.LevelRecords.Current.WaitForWrites(PreferenceStore.QuitWait) ||
                !Game.Replay.ReplayStore.Current.WaitForWrites(PreferenceStore.QuitWait))
            {
                Log.Warning("Saving the level records or the best run is taking more than 1 s; the last finish may not be saved.");
            }
            // The window closes itself once the bot has played every level.
            if (scenario != null)
            {
                return Math.Max(code, scenario.ExitCode);
            }
            if (replayRefused)
            {
                return ReplayCommand.Refused;
            }
            return bot == null ? code : Math.Max(code, bot.IsFinished ? bot.ExitCode : 1);
        }
        catch (SceneFileException e)
        {
            return ReportSceneFault(e);
        }
        finally
        {
            display?.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>Why the data folder cannot hold the saves (it is a file, cannot be made or written), or null.</summary>
    private static string? DataFolderProblem(string folder, bool fromOption)
    {
        string fix = fromOption ? "choose another with --data-dir" : "choose one with --data-dir";
        try
        {
            if (File.Exists(folder))
            {
                return $"The data folder {folder} is a file, not a folder; {fix}.";
            }
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The data folder {folder} cannot be used for saves ({e.Message}); {fix}.";
        }
    }

    /// <summary>A fault in the content: its one line on the console and in the log, the stack in the log
    /// at debug level; exit code 1.</summary>
    private static int ReportSceneFault(SceneFileException e)
    {
        Console.Error.WriteLine(e.Message);
        bool toConsole = Log.ToStandardError;
        Log.ToStandardError = false;
        Log.Error(e.Message);
        Log.Debug(e.ToString());
        Log.ToStandardError = toConsole;
        return 1;
    }
}
