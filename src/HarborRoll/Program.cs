using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Runtime.InteropServices;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Imaging;
using HarborRoll.Game;
using HarborRoll.Game.Level;
using HarborRoll.Game.Platform;
using HarborRoll.Game.State;

namespace HarborRoll;

/// <summary>Command line of the desktop game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var windowed = new Option<string?>("--windowed") { Description = "Open a window of this size, e.g. 1280x720" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless full screen" };
        var scene = new Option<int>("--scene") { Description = "Start in this scene number (0 = home screen, 2 = level 1)", DefaultValueFactory = _ => 0 };
        var frames = new Option<int>("--frames") { Description = "Exit after this many frames", DefaultValueFactory = _ => 0 };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the final frame (with the UI) to this file before exiting" };
        var dataDir = new Option<string?>("--data-dir") { Description = $"Keep saves and logs in this folder instead of the per-user data folder (on this machine {DataDirectory.Resolve(null)})" };
        var offline = new Option<bool>("--offline") { Description = "Behave as if no network were reachable" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, audio or GPU, at a fixed frame time" };
        var verbose = new Option<bool>("--verbose") { Description = "Write debug lines to the log too" };
        var autoplay = new Option<string?>("--autoplay") { Description = "Let the route bot play these levels (1, 1-5, 2,4 or all), print one line per level and exit non-zero unless all were completed" };
        var content = new Option<string?>("--content") { Description = "Load scenes, templates and materials from this folder instead of the game's own (test and demo scenes)" };
        var fps = new Option<int?>("--fps")
        {
            Description = "In the window: cap the frame rate at N without vsync (0 = uncapped). With --headless: run at a fixed frame time of 1/N s (default 60)",
        };
        var watch = new Option<bool>("--watch") { Description = "With --scene N in the window: reload the scene when its level description (or a template it uses) is saved; a fault is shown instead of closing the window" };
        var ads = new Option<string?>("--ads") { Description = "How adverts load: fill (default), nofill or fail" };
        ads.AcceptOnlyFromAmong("fill", "nofill", "fail");
        var curve = new Option<string?>("--curve") { Description = "Let the route bot play every level without a window, measure each level and write the difficulty table (docs/CURVE.md) to this file" };
        var writeIcons = new Option<string?>("--write-icons") { Description = "Write the game's icon to this folder (harborroll-16.png to harborroll-256.png and harborroll.ico) and exit" };

        var root = new RootCommand($"HarborRoll: roll the ball through {GameLevels.Count} harbour levels to the boat.")
        {
            windowed, fullscreen, scene, frames, screenshot, dataDir, offline, headless, verbose, autoplay, content, fps, watch, ads, writeIcons, curve,
        };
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
            string data = DataDirectory.Resolve(parse.GetValue(dataDir));
            Log.OpenFile(Path.Combine(data, "harborroll.log"));
            Log.Info($"HarborRoll {GameVersion.Text}, {RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}.");
            Log.Info($"Saves: {Path.Combine(data, "prefs.json")}; log: {Log.FilePath ?? "none (standard error only)"}.");
            try
            {
                AutoplaySession? bot = null;
                string? curveFile = parse.GetValue(curve);
                if (curveFile != null)
                {
                    bot = new AutoplaySession(AutoplaySession.ParseLevels("all"), Console.Out);
                }
                else if (parse.GetValue(autoplay) is { } levels)
                {
                    try
                    {
                        bot = new AutoplaySession(AutoplaySession.ParseLevels(levels), Console.Out);
                    }
                    catch (FormatException e)
                    {
                        Console.Error.WriteLine(e.Message);
                        return 2;
                    }
                }
                int? frameRate = parse.GetValue(fps);
                bool isHeadless = parse.GetValue(headless) || curveFile != null;
                if (frameRate is { } n && !FrameRateIsValid(n, isHeadless))
                {
                    Console.Error.WriteLine(isHeadless
                        ? $"--fps with --headless expects {MinFrameRate} to {MaxFrameRate} frames per second, not {n}."
                        : $"--fps expects 0 (uncapped) or {MinFrameRate} to {MaxFrameRate} frames per second, not {n}.");
                    return 2;
                }
                float frameTime = isHeadless && frameRate is { } rate ? 1f / rate : 1f / 60f;
                string? contentFolder = parse.GetValue(content);
                if (parse.GetValue(watch) && contentFolder == null && FindSourceContent() is { } source)
                {
                    // Authors save the files in the source tree, not the copy next to the build.
                    contentFolder = source;
                    Log.Info($"Watching the source content at {source}.");
                }
                var options = WithContent(GameSetup.CreateHostOptions(data, parse.GetValue(offline), frameTime: frameTime), contentFolder);
                int start = bot?.FirstScene ?? parse.GetValue(scene);
                int frameCount = parse.GetValue(frames);
                bool watching = parse.GetValue(watch);
                if (watching && (isHeadless || bot != null))
                {
                    Console.Error.WriteLine("--watch reloads a level in the window: use it with --scene N, without --headless or --autoplay.");
                    return 2;
                }
                if (isHeadless)
                {
                    return bot == null ? RunHeadless(options, start, frameCount) : RunAutoplayHeadless(options, bot, curveFile);
                }
                LevelWatch? levelWatch = null;
                var (w, h) = ParseSize(parse.GetValue(windowed));
                int code = DesktopHost.Run(options, new DesktopOptions
                {
                    Width = w,
                    Height = h,
                    Fullscreen = parse.GetValue(fullscreen),
                    StartScene = start,
                    Frames = frameCount,
                    ScreenshotPath = parse.GetValue(screenshot),
                    WindowIcons = GameIcon.DrawAll(),
                    FrameRate = frameRate,
                    Install = runtime =>
                    {
                        GameSetup.Install(runtime);
                        bot?.Attach(runtime);
                        if (watching)
                        {
                            levelWatch = new LevelWatch(runtime, start, options.ContentDirectory);
                        }
                    },
                    FrameEnded = watching ? _ => levelWatch?.Poll() : null,
                    Fault = watching ? () => levelWatch?.Fault : null,
                    KeepOpenOnStartFault = watching,
                });
                // The window closes itself once the bot has played every level.
                return bot == null ? code : Math.Max(code, bot.IsFinished ? bot.ExitCode : 1);
            }
            finally
            {
                Log.CloseFile();
            }
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>Writes the icon as one PNG per size and one .ico with every size (the release build's
    /// desktop entry and Windows executable use them).</summary>
    private static int WriteIcons(string folder)
    {
        string full = Path.GetFullPath(folder);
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

    private static int RunHeadless(HostOptions options, int startScene, int frames)
    {
        using var host = new HeadlessHost(options);
        GameSetup.Install(host.Runtime);
        host.Start(startScene);
        int n = frames > 0 ? frames : 600;
        host.Step(n);
        Log.Info($"Headless run finished after {n} frames in scene {host.Runtime.Scenes.ActiveNumber}.");
        return 0;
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
        host.StepUntil(() => bot.IsFinished || host.Runtime.QuitRequested, maxFrames);
        if (!bot.IsFinished)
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
        if (!Directory.Exists(Path.Combine(full, "scenes")))
        {
            throw new ArgumentException($"--content expects a folder with a \"scenes\" folder in it; {full} has none.");
        }
        return new HostOptions
        {
            ContentDirectory = full,
            DataDirectory = options.DataDirectory,
            FixedFrameTime = options.FixedFrameTime,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Offline = options.Offline,
            FaultsAreFatal = options.FaultsAreFatal,
            ComponentAssemblies = options.ComponentAssemblies,
        };
    }

    private static (int, int) ParseSize(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return (1280, 720);
        }
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 320 && h >= 240)
        {
            return (w, h);
        }
        throw new ArgumentException($"--windowed expects WIDTHxHEIGHT (at least 320x240), not \"{text}\".");
    }
}
