using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Imaging;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Replay;
using HarborRoll.Game.Scenarios;
using HarborRoll.Game.State;

namespace HarborRoll;

/// <summary>Command line of the desktop game.</summary>
public static class Program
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
        var windowed = new Option<(int Width, int Height)?>("--windowed")
        {
            Description = $"Open a window of this size, e.g. 1280x720 (at least {MinWidth}x{MinHeight}; a size larger than the screen is fitted to it)",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless full screen" };
        var scene = new Option<int>("--scene")
        {
            Description = "Start in this scene number (0 = home screen, 2 = level 1)",
            DefaultValueFactory = _ => 0,
            CustomParser = r => ParseCount(r, "--scene", "a scene number (0 = home screen, 2 = level 1)"),
        };
        var frames = new Option<int>("--frames")
        {
            Description = "Exit after this many frames (0: run until closed)",
            DefaultValueFactory = _ => 0,
            CustomParser = r => ParseCount(r, "--frames", "a number of frames, 0 (run until closed) or more"),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the final frame (with the UI) to this file before exiting" };
        var dataDir = new Option<string?>("--data-dir") { Description = $"Keep saves and logs in this folder instead of the per-user data folder (on this machine {DataDirectory.Resolve(GameSetup.DataFolderName, null)})" };
        var offline = new Option<bool>("--offline") { Description = "Behave as if no network were reachable" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, audio or GPU, at a fixed frame time" };
        var verbose = new Option<bool>("--verbose") { Description = "Write debug lines to the log too" };
        var autoplay = new Option<string?>("--autoplay") { Description = "Let the route bot play these levels (1, 1-5, 2,4 or all), print one line per level and exit non-zero unless all were completed" };
        var content = new Option<string?>("--content") { Description = "Load scenes, templates and materials from this folder instead of the game's own (test and demo scenes)" };
        var fps = new Option<int?>("--fps")
        {
            Description = "In the window: cap the frame rate at N without vsync (0 = uncapped). With --headless: run at a fixed frame time of 1/N s (default 60)",
            CustomParser = r => ParseCount(r, "--fps", $"0 (uncapped) or {MinFrameRate} to {MaxFrameRate} frames per second"),
        };
        var renderScale = new Option<float?>("--render-scale")
        {
            Description = "The 3D scene's resolution as a share of the window's: auto (default: lowered down to 0.6 only while frames take longer than 1/60 s) or a fixed 0.6 to 1",
            CustomParser = ParseRenderScale,
        };
        var watch = new Option<bool>("--watch") { Description = "With --scene N in the window: reload the scene when its level description (or a template it uses) is saved; a fault is shown instead of closing the window" };
        var ads = new Option<string?>("--ads") { Description = "How adverts load: fill (default), nofill or fail" };
        var curve = new Option<string?>("--curve") { Description = "Let the route bot play every level without a window, measure each level and write the difficulty table (docs/CURVE.md) to this file" };
        var replay = new Option<string?>("--replay") { Description = "Play this replay file in its level and exit at its end; with --headless print its time and gems and exit 0 only when they (and the ball's final position) match the file's" };
        var test = new Option<string?>("--test") { Description = $"Play this scripted scenario of the behaviour tests in the window and exit non-zero unless every check passed ({string.Join(", ", Scenarios.All.Select(s => s.Name))}); with --headless without a window" };
        var writeIcons = new Option<string?>("--write-icons") { Description = "Write the game's icon to this folder (harborroll-16.png to harborroll-256.png and harborroll.ico) and exit" };

        ads.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && !PlatformSettings.TryParseMode(text, out _))
            {
                r.AddError($"--ads expects fill, nofill or fail, not \"{text}\".");
            }
        });
        autoplay.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text)
            {
                try
                {
                    AutoplaySession.ParseLevels(text);
                }
                catch (FormatException e)
                {
                    r.AddError($"--autoplay expects levels as 1, 1-5, 2,4 or all: {e.Message}");
                }
            }
        });
        test.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && Scenarios.Find(name) == null)
            {
                r.AddError($"--test expects the name of a scenario ({string.Join(", ", Scenarios.All.Select(s => s.Name))}), not \"{name}\".");
            }
        });
        AddFolderCheck(dataDir, "--data-dir", "a folder for saves and logs");
        AddFolderCheck(writeIcons, "--write-icons", "a folder to write the icons to");
        content.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } folder && ContentProblem(folder) is { } problem)
            {
                r.AddError(problem);
            }
        });
        curve.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } file && (file.Length == 0 || Directory.Exists(file)))
            {
                r.AddError($"--curve expects the name of a file to write the table to, not {(file.Length == 0 ? "an empty name" : $"the folder {file}")}.");
            }
        });
        screenshot.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } file && (file.Length == 0 || Directory.Exists(file)))
            {
                r.AddError($"--screenshot expects the name of a PNG file to write, not {(file.Length == 0 ? "an empty name" : $"the folder {file}")}.");
            }
        });

        var root = new RootCommand($"HarborRoll: roll the ball through {GameLevels.Count} harbour levels to the boat.")
        {
            windowed, fullscreen, scene, frames, screenshot, dataDir, offline, headless, verbose, autoplay, content, fps, renderScale, watch, ads, writeIcons, curve, replay, test,
        };
        // Checks that need several options at once.
        root.Validators.Add(r =>
        {
            try
            {
                CheckTogether(r);
            }
            catch (InvalidOperationException)
            {
                // An option whose value did not parse was reported already and has no value to compare.
            }
        });
        void CheckTogether(CommandResult r)
        {
            bool isHeadless = r.GetValue(headless) || r.GetValue(curve) != null;
            bool bot = r.GetValue(autoplay) != null || r.GetValue(curve) != null;
            if (r.GetValue(fps) is { } n && !FrameRateIsValid(n, isHeadless))
            {
                r.AddError(isHeadless
                    ? $"--fps with --headless expects {MinFrameRate} to {MaxFrameRate} frames per second, not {n}."
                    : $"--fps expects 0 (uncapped) or {MinFrameRate} to {MaxFrameRate} frames per second, not {n}.");
            }
            if (r.GetValue(replay) != null && (bot || r.GetValue(watch)))
            {
                r.AddError("--replay plays a recorded run: it cannot be used with --autoplay, --curve or --watch.");
            }
            if (r.GetValue(test) != null && (bot || r.GetValue(watch) || r.GetValue(replay) != null))
            {
                r.AddError("--test plays a scripted scenario: it cannot be used with --autoplay, --curve, --replay or --watch.");
            }
            if (r.GetValue(watch) && (isHeadless || bot))
            {
                r.AddError("--watch reloads a level in the window: use it with --scene N, without --headless or --autoplay.");
            }
            if (isHeadless && r.GetResult(screenshot) != null)
            {
                r.AddError("--screenshot reads the window back: it cannot be used with --headless.");
            }
            if (!bot && r.GetResult(scene) != null && SceneCount(r.GetValue(content)) is { } count && r.GetValue(scene) is var number && (number < 0 || number >= count))
            {
                r.AddError($"--scene expects a scene number from 0 to {count - 1} (0 = home screen, 2 = level 1), not {number}.");
            }
        }
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Description = "Show the version and the commit it was built from";
            version.Action = new PrintVersion();
        }
        root.SetAction(parse =>
        {
            if (parse.GetValue(writeIcons) is { } iconFolder)
            {
                return WriteIcons(iconFolder);
            }
            Log.Verbose = parse.GetValue(verbose);
            if (PlatformSettings.TryParseMode(parse.GetValue(ads), out var adMode))
            {
                PlatformOptions.AdMode = adMode;
            }
            // --curve plays every level without a window.
            bool isHeadless = parse.GetValue(headless) || parse.GetValue(curve) != null;
            string data = DataDirectory.Resolve(GameSetup.DataFolderName, parse.GetValue(dataDir));
            // What the options are cannot fix: said in one line before any window opens.
            string? cannotRun = DataFolderProblem(data, parse.GetValue(dataDir) != null);
            // Held open until the window is: the host closes it then (or the finally below).
            DisplayProbe? display = null;
            if (cannotRun == null && !isHeadless)
            {
                display = DisplayProbe.Open(GameSetup.Title, out cannotRun);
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
                string? curveFile = parse.GetValue(curve);
                AutoplaySession? bot = curveFile != null
                    ? new AutoplaySession(AutoplaySession.ParseLevels("all"), Console.Out)
                    : parse.GetValue(autoplay) is { } levels ? new AutoplaySession(AutoplaySession.ParseLevels(levels), Console.Out) : null;
                int? frameRate = parse.GetValue(fps);
                float frameTime = isHeadless && frameRate is { } rate ? 1f / rate : 1f / 60f;
                string? contentFolder = parse.GetValue(content);
                if (parse.GetValue(watch) && contentFolder == null && FindSourceContent() is { } source)
                {
                    // Authors save the files in the source tree, not the copy next to the build.
                    contentFolder = source;
                    Log.Info($"Watching the source content at {source}.");
                }
                var options = WithContent(GameSetup.CreateHostOptions(data, parse.GetValue(offline), frameTime: frameTime), contentFolder);
                var scenario = parse.GetValue(test) is { } scenarioName ? new ScenarioSession(Scenarios.Find(scenarioName)!, quitWhenDone: true) : null;
                int start = bot?.FirstScene ?? scenario?.Scenario.StartScene ?? parse.GetValue(scene);
                int frameCount = parse.GetValue(frames);
                bool watching = parse.GetValue(watch);
                string? replayFile = parse.GetValue(replay);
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
                var (w, h) = parse.GetValue(windowed) ?? (1280, 720);
                int code = DesktopHost.Run(options, new DesktopOptions
                {
                    Display = display,
                    Width = w,
                    Height = h,
                    Fullscreen = parse.GetValue(fullscreen),
                    StartScene = start,
                    Frames = frameCount,
                    ScreenshotPath = parse.GetValue(screenshot),
                    DrawWindowIcons = GameIcon.DrawAll,
                    FrameRate = frameRate,
                    RenderScale = parse.GetValue(renderScale),
                    Install = runtime =>
                    {
                        GameSetup.Install(runtime);
                        bot?.Attach(runtime);
                        scenario?.Attach(runtime);
                        if (replayRun != null)
                        {
                            if (!ReplayCommand.FitsLevel(replayRun, replayFile!, Console.Error))
                            {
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
                    } : null,
                    Fault = watching ? () => levelWatch?.Fault : null,
                    KeepOpenOnStartFault = watching,
                });
                // The window closes itself once the bot has played every level.
                if (scenario != null)
                {
                    return Math.Max(code, scenario.ExitCode);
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
        });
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

    private const int MinWidth = 320;

    private const int MinHeight = 240;

    /// <summary>The option's one value as a whole number of at least 0 (an error naming the option otherwise).</summary>
    private static int ParseCount(ArgumentResult result, string option, string expected)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && (n >= 0 || option == "--scene"))
        {
            return n;
        }
        result.AddError($"{option} expects {expected}, not \"{text}\".");
        return 0;
    }

    /// <summary>"auto" (null) or a share of the window from 0.6 to 1.</summary>
    private static float? ParseRenderScale(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (text.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        if (float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float scale) &&
            scale >= DynamicResolution.MinScale && scale <= 1f)
        {
            return scale;
        }
        result.AddError($"--render-scale expects auto or a share of the window from 0.6 to 1, e.g. 0.8, not \"{text}\".");
        return null;
    }

    private static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= MinWidth && h >= MinHeight)
        {
            return (w, h);
        }
        result.AddError($"--windowed expects WIDTHxHEIGHT of at least {MinWidth}x{MinHeight}, e.g. 1280x720, not \"{text}\".");
        return null;
    }

    private static void AddFolderCheck(Option<string?> option, string name, string expected)
    {
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } folder && string.IsNullOrWhiteSpace(folder))
            {
                r.AddError($"{name} expects {expected}, not an empty name.");
            }
        });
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

    /// <summary>Why a --content folder cannot be used, or null.</summary>
    private static string? ContentProblem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            return "--content expects a folder with a \"scenes\" folder in it, not an empty name.";
        }
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--content expects a folder with a \"scenes\" folder in it; \"{folder}\" is no path ({e.Message}).";
        }
        if (!File.Exists(Path.Combine(full, "scenes", "build.json")))
        {
            return $"--content expects a folder with a \"scenes\" folder holding build.json in it; {full} has none.";
        }
        return null;
    }

    /// <summary>The number of scenes in the build list of the content folder, or null when it cannot be read
    /// (the host reports that itself).</summary>
    private static int? SceneCount(string? contentFolder)
    {
        string folder = contentFolder != null && ContentProblem(contentFolder) == null ? Path.GetFullPath(contentFolder) : GameSetup.ContentDirectory;
        try
        {
            return BuildList.Load(Path.Combine(folder, "scenes")).Count;
        }
        catch (SceneFileException)
        {
            return null;
        }
    }

    /// <summary>Writes the icon as one PNG per size and one .ico with every size (the release build's
    /// desktop entry and Windows executable use them).</summary>
    private static int WriteIcons(string folder)
    {
        string full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            var images = GameIcon.DrawAll();
            foreach (var image in images)
            {
                PngEncoder.Write(image, Path.Combine(full, $"{GameIcon.Name}-{image.Width}.png"));
            }
            IcoEncoder.Write(images, Path.Combine(full, GameIcon.Name + ".ico"));
            Console.Out.WriteLine($"Wrote {images.Count} icon sizes and {GameIcon.Name}.ico to {full}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--write-icons cannot write to {full}: {e.Message}");
            return 1;
        }
    }

    /// <summary>--version: the number and the commit the build came from.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"HarborRoll {GameVersion.Text}");
            return 0;
        }
    }

    /// <summary>The lowest rate --fps takes: a frame is never longer than the frame clock's 1/3 s cap.</summary>
    private const int MinFrameRate = 3;

    private const int MaxFrameRate = 1000;

    private static bool FrameRateIsValid(int rate, bool headless) =>
        (rate == 0 && !headless) || (rate >= MinFrameRate && rate <= MaxFrameRate);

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

    private static int RunHeadless(HostOptions options, int startScene, int frames)
    {
        using var host = new HeadlessHost(options);
        GameSetup.Install(host.Runtime);
        host.Start(startScene);
        int n = frames > 0 ? frames : 600;
        var scenes = host.Runtime.Scenes;
        // A scene change that meets a fault ends the run (the fault is in the log already).
        host.StepUntil(() => scenes.LoadFault != null, n);
        if (scenes.LoadFault != null)
        {
            return 1;
        }
        Log.Info($"Headless run finished after {n} frames in scene {scenes.ActiveNumber}.");
        return 0;
    }

    /// <summary>Plays a scenario headless at the fixed frame time, for at most ten minutes of game time.</summary>
    private static int RunScenarioHeadless(HostOptions options, ScenarioSession scenario)
    {
        using var host = new HeadlessHost(options);
        GameSetup.Install(host.Runtime);
        scenario.Attach(host.Runtime);
        host.Start(scenario.Scenario.StartScene);
        host.StepUntil(() => scenario.Runner is { Finished: true } || host.Runtime.QuitRequested || host.Runtime.Scenes.LoadFault != null, (int)(600 / host.FrameTime));
        var runner = scenario.Runner;
        Console.Out.WriteLine(runner is { Passed: true }
            ? $"Scenario {scenario.Scenario.Name}: passed."
            : $"Scenario {scenario.Scenario.Name}: failed: {(runner == null ? "its scene did not load" : runner.Finished ? string.Join("; ", runner.Failures) : "it did not finish")}.");
        return scenario.ExitCode;
    }

    /// <summary>Steps the headless host until the bot has played every level (or its time is up).</summary>
    private static int RunAutoplayHeadless(HostOptions options, AutoplaySession bot, string? curveFile)
    {
        using var host = new HeadlessHost(options);
        GameSetup.Install(host.Runtime);
        bot.Attach(host.Runtime);
        var recorder = curveFile == null ? null : new CurveRecorder();
        recorder?.Attach(host.Runtime);
        host.Start(bot.FirstScene);
        int maxFrames = (int)Math.Ceiling(bot.TimeBudget / host.FrameTime);
        var scenes = host.Runtime.Scenes;
        host.StepUntil(() => bot.IsFinished || host.Runtime.QuitRequested || scenes.LoadFault != null, maxFrames);
        if (scenes.LoadFault != null)
        {
            Console.Out.WriteLine($"Autoplay stopped after {bot.Results.Count} of the levels: a scene cannot be loaded.");
        }
        else if (!bot.IsFinished)
        {
            Console.Out.WriteLine($"Autoplay stopped after {bot.Results.Count} of the levels: out of time.");
        }
        if (recorder != null && curveFile != null)
        {
            // The table is written even when a level failed: its row shows it ("-" for the bot's time).
            File.WriteAllText(curveFile, CurveTable.Document(recorder.Rows(bot.Results)));
            Console.Out.WriteLine($"Wrote the difficulty table of {bot.Results.Count} levels to {Path.GetFullPath(curveFile)}.");
        }
        return bot.IsFinished ? bot.ExitCode : 1;
    }

    /// <summary>The game's content folder in the source tree when the game runs from inside the
    /// repository (src/HarborRoll.Game/content above the working folder), or null.</summary>
    private static string? FindSourceContent()
    {
        for (var dir = Directory.GetCurrentDirectory(); dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "src", "HarborRoll.Game", "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "build.json")))
            {
                return candidate;
            }
        }
        return null;
    }

    private static HostOptions WithContent(HostOptions options, string? contentDirectory)
    {
        if (string.IsNullOrEmpty(contentDirectory))
        {
            return options;
        }
        string full = Path.GetFullPath(contentDirectory);
        return new HostOptions
        {
            ContentDirectory = full,
            Title = options.Title,
            DataDirectory = options.DataDirectory,
            FixedFrameTime = options.FixedFrameTime,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Offline = options.Offline,
            FaultsAreFatal = options.FaultsAreFatal,
            ComponentAssemblies = options.ComponentAssemblies,
        };
    }
}
