using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Imaging;
using HarborRoll.Game;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Scenarios;

namespace HarborRoll;

/// <summary>The run modes besides the window: headless, the bot over the levels, and writing the icons.</summary>
public static partial class Program
{
    private static int RunHeadless(HostOptions options, int startScene, int frames)
    {
        using var host = new HeadlessHost(options);
        host.TrimMemoryAfterSceneChanges();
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
        host.TrimMemoryAfterSceneChanges();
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
        host.TrimMemoryAfterSceneChanges();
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
}
