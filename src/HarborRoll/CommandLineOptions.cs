/*
 * Turns the command line into checked option values in three stages. Each option's own parser or
 * validator judges its value alone. A validator on the root command then runs CheckTogether for
 * rules that span options, such as a frame rate that depends on headless mode. Problems are added
 * as errors to the parse result, not thrown, and parsers return a placeholder after adding one.
 * The caller constructs the object, calls CreateRoot to get the command to parse with, and reads
 * values back through the same option properties, so one instance must serve both.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Scenarios;
using HarborRoll.Game.State;

namespace HarborRoll;

/// <summary>The game's command-line options: each one's definition and the checks of its value,
/// and the checks that need several options at once.</summary>
internal sealed class CommandLineOptions
{
    /// <summary>
    /// Null means the option was left out or its text was refused; in the second case ParseSize has
    /// added an error as well.
    /// </summary>
    public Option<(int Width, int Height)?> Windowed { get; } = new("--windowed")
    {
        Description = $"Open a window of this size, e.g. 1280x720 (at least {MinWidth}x{MinHeight}; a size larger than the screen is fitted to it)",
        CustomParser = ParseSize,
    };
    public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Start in borderless full screen" };
    public Option<int> Scene { get; } = new("--scene")
    {
        Description = "Start in this scene number (0 = home screen, 2 = level 1)",
        DefaultValueFactory = _ => 0,
        CustomParser = r => ParseCount(r, "--scene", "a scene number (0 = home screen, 2 = level 1)"),
    };
    /// <summary>
    /// Zero is the default and a legal value, so code that takes the count must give it a meaning.
    /// RunHeadless has no window to close and steps 600 frames when it is handed 0.
    /// </summary>
    public Option<int> Frames { get; } = new("--frames")
    {
        Description = "Exit after this many frames (0: run until closed)",
        DefaultValueFactory = _ => 0,
        CustomParser = r => ParseCount(r, "--frames", "a number of frames, 0 (run until closed) or more"),
    };
    public Option<string?> Screenshot { get; } = new("--screenshot") { Description = "Write a PNG of the final frame (with the UI) to this file before exiting" };
    /// <summary>
    /// The description calls DataDirectory.Resolve while this object is being built, so the help
    /// text shows the real folder on the user's machine.
    /// </summary>
    public Option<string?> DataDir { get; } = new("--data-dir") { Description = $"Keep saves and logs in this folder instead of the per-user data folder (on this machine {DataDirectory.Resolve(GameSetup.DataFolderName, null)})" };
    public Option<bool> Offline { get; } = new("--offline") { Description = "Behave as if no network were reachable" };
    public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window, audio or GPU, at a fixed frame time" };
    public Option<bool> Verbose { get; } = new("--verbose") { Description = "Write debug lines to the log too" };
    /// <summary>
    /// The value stays as typed text. The validator in the constructor only proves that it parses,
    /// so whoever runs the bot has to turn it into levels again.
    /// </summary>
    public Option<string?> Autoplay { get; } = new("--autoplay") { Description = "Let the route bot play these levels (1, 1-5, 2,4 or all), print one line per level and exit non-zero unless all were completed" };
    public Option<string?> Content { get; } = new("--content") { Description = "Load scenes, templates and materials from this folder instead of the game's own (test and demo scenes)" };
    /// <summary>
    /// Nullable so that CheckTogether can tell "not given" from 0. The parser here accepts any
    /// whole number from 0 up, because whether 0 is allowed depends on headless mode, which one
    /// option's parser cannot see; FrameRateIsValid settles the range later.
    /// </summary>
    public Option<int?> Fps { get; } = new("--fps")
    {
        Description = "In the window: cap the frame rate at N without vsync (0 = uncapped). With --headless: run at a fixed frame time of 1/N s (default 60)",
        CustomParser = r => ParseCount(r, "--fps", $"0 (uncapped) or {MinFrameRate} to {MaxFrameRate} frames per second"),
    };
    /// <summary>The parsed share, or <see cref="AutoRenderScale"/> for "auto": a parser that returns null makes the
    /// library convert the word itself, which fails.</summary>
    public Option<float> RenderScale { get; } = new("--render-scale")
    {
        Description = "The 3D scene's resolution as a share of the window's: auto (default: lowered down to 0.6 only while frames take longer than 1/60 s) or a fixed 0.6 to 1",
        CustomParser = ParseRenderScale,
    };
    public Option<bool> Watch { get; } = new("--watch") { Description = "With --scene N in the window: reload the scene when its level description (or a template it uses) is saved; a fault is shown instead of closing the window" };
    public Option<string?> Ads { get; } = new("--ads") { Description = "How adverts load: fill (default), nofill or fail" };
    public Option<string?> Curve { get; } = new("--curve") { Description = "Let the route bot play every level without a window, measure each level and write the difficulty table (docs/CURVE.md) to this file" };
    public Option<string?> Replay { get; } = new("--replay") { Description = "Play this replay file in its level and exit at its end; with --headless print its time and gems and exit 0 only when they (and the ball's final position) match the file's" };
    public Option<string?> Test { get; } = new("--test") { Description = $"Play this scripted scenario of the behaviour tests in the window and exit non-zero unless every check passed ({string.Join(", ", Scenarios.All.Select(s => s.Name))}); with --headless without a window" };
    public Option<string?> WriteIcons { get; } = new("--write-icons") { Description = "Write the game's icon to this folder (harborroll-16.png to harborroll-256.png and harborroll.ico) and exit" };

    /// <summary>
    /// The property initialisers have already run when this body starts, so every option exists and
    /// can be given its validator. Each validator tests for a non-null value first, so an option
    /// that was left out passes.
    /// </summary>
    public CommandLineOptions()
    {
        Ads.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && !PlatformSettings.TryParseMode(text, out _))
            {
                r.AddError($"--ads expects fill, nofill or fail, not \"{text}\".");
            }
        });
        Autoplay.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text)
            {
                try
                {
                    // Called only for its FormatException; the result is dropped. Any other
                    // exception type would escape the validator instead of becoming a parse error.
                    AutoplaySession.ParseLevels(text);
                }
                catch (FormatException e)
                {
                    r.AddError($"--autoplay expects levels as 1, 1-5, 2,4 or all: {e.Message}");
                }
            }
        });
        Test.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && Scenarios.Find(name) == null)
            {
                r.AddError($"--test expects the name of a scenario ({string.Join(", ", Scenarios.All.Select(s => s.Name))}), not \"{name}\".");
            }
        });
        // These two checks refuse only blank names. The folder need not exist yet: WriteIcons, for
        // one, creates its folder before writing.
        AddFolderCheck(DataDir, "--data-dir", "a folder for saves and logs");
        AddFolderCheck(WriteIcons, "--write-icons", "a folder to write the icons to");
        Content.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } folder && ContentProblem(folder) is { } problem)
            {
                r.AddError(problem);
            }
        });
        Curve.Validators.Add(r =>
        {
            // An existing folder is refused here because writing a file over it would only fail at
            // the end of the run, after every level had been played.
            if (r.GetValueOrDefault<string?>() is { } file && (file.Length == 0 || Directory.Exists(file)))
            {
                r.AddError($"--curve expects the name of a file to write the table to, not {(file.Length == 0 ? "an empty name" : $"the folder {file}")}.");
            }
        });
        Screenshot.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } file && (file.Length == 0 || Directory.Exists(file)))
            {
                r.AddError($"--screenshot expects the name of a PNG file to write, not {(file.Length == 0 ? "an empty name" : $"the folder {file}")}.");
            }
        });
    }

    /// <summary>The root command with every option, its checks across options and the version option.</summary>
    public RootCommand CreateRoot()
    {
        // The level count in this text comes from GameLevels.Count, which reads the game's own
        // scene list from disk when no runtime is running, so building the command already needs
        // the content folder.
        var root = new RootCommand($"HarborRoll: roll the ball through {GameLevels.Count} harbour levels to the boat.")
        {
            Windowed, Fullscreen, Scene, Frames, Screenshot, DataDir, Offline, Headless, Verbose, Autoplay, Content, Fps, RenderScale, Watch, Ads, WriteIcons, Curve, Replay, Test,
        };
        // Checks that need several options at once.
        root.Validators.Add(r =>
        {
            try
            {
                // GetValue throws for an option whose value failed to parse, and that ends
                // CheckTogether at once. The remaining cross checks are then skipped, and the user
                // sees the parse error first.
                CheckTogether(r);
            }
            catch (InvalidOperationException)
            {
                // An option whose value did not parse was reported already and has no value to compare.
            }
        });
        void CheckTogether(CommandResult r)
        {
            // --curve plays its levels without a window, so it counts as headless and, on the next
            // line, as a bot run. The checks below that test these two flags therefore cover
            // --curve without naming it.
            bool isHeadless = r.GetValue(Headless) || r.GetValue(Curve) != null;
            bool bot = r.GetValue(Autoplay) != null || r.GetValue(Curve) != null;
            if (r.GetValue(Fps) is { } n && !FrameRateIsValid(n, isHeadless))
            {
                r.AddError(isHeadless
                    ? $"--fps with --headless expects {MinFrameRate} to {MaxFrameRate} frames per second, not {n}."
                    : $"--fps expects 0 (uncapped) or {MinFrameRate} to {MaxFrameRate} frames per second, not {n}.");
            }
            if (r.GetValue(Replay) != null && (bot || r.GetValue(Watch)))
            {
                r.AddError("--replay plays a recorded run: it cannot be used with --autoplay, --curve or --watch.");
            }
            if (r.GetValue(Test) != null && (bot || r.GetValue(Watch) || r.GetValue(Replay) != null))
            {
                r.AddError("--test plays a scripted scenario: it cannot be used with --autoplay, --curve, --replay or --watch.");
            }
            if (r.GetValue(Watch) && (isHeadless || bot))
            {
                r.AddError("--watch reloads a level in the window: use it with --scene N, without --headless or --autoplay.");
            }
            if (isHeadless && r.GetResult(Screenshot) != null)
            {
                r.AddError("--screenshot reads the window back: it cannot be used with --headless.");
            }
            // Bot runs are left out because the bot picks its own first scene. ParseCount lets a
            // negative scene number through so that it is refused here, where the real range is
            // known: with 12 scenes, -1 and 12 both fail and the message says 0 to 11. If the
            // scene list cannot be read, SceneCount gives null and the range is not checked.
            if (!bot && r.GetResult(Scene) != null && SceneCount(r.GetValue(Content)) is { } count && r.GetValue(Scene) is var number && (number < 0 || number >= count))
            {
                r.AddError($"--scene expects a scene number from 0 to {count - 1} (0 = home screen, 2 = level 1), not {number}.");
            }
        }
        // RootCommand brings its own version option, so it is looked up and altered; adding a
        // second one would clash over the name. Replacing the action makes --version print
        // GameVersion.Text through PrintVersion.
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Description = "Show the version and the commit it was built from";
            version.Action = new PrintVersion();
        }
        return root;
    }

    private const int MinWidth = 320;

    private const int MinHeight = 240;

    /// <summary>The option's one value as a whole number of at least 0 (an error naming the option otherwise).</summary>
    private static int ParseCount(ArgumentResult result, string option, string expected)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // The sign is allowed so that "-1" parses as a number. For --scene it is then returned and
        // judged in CheckTogether; for the other options it fails the n >= 0 test. Text that is
        // missing, not a number or too large for 32 bits fails TryParse and gets the same error.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && (n >= 0 || option == "--scene"))
        {
            return n;
        }
        result.AddError($"{option} expects {expected}, not \"{text}\".");
        return 0;
    }

    /// <summary>What <see cref="RenderScale"/> holds for "auto" (and when the option is left out).</summary>
    public const float AutoRenderScale = 0f;

    /// <summary>The player's fixed share of the window, or null to let the frame times choose.</summary>
    public static float? FixedRenderScale(float parsed) => parsed > AutoRenderScale ? parsed : null;

    /// <summary>"auto" (<see cref="AutoRenderScale"/>) or a share of the window from 0.6 to 1.</summary>
    private static float ParseRenderScale(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (text.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            return AutoRenderScale;
        }
        // Only digits and a point are accepted, always in the invariant culture: "0.8" passes on a
        // machine that writes decimals with a comma, while "0,8", "-1" and "8e-1" fail. NaN could
        // not pass either, since both comparisons are false for it.
        if (float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float scale) &&
            scale >= DynamicResolution.MinScale && scale <= 1f)
        {
            return scale;
        }
        result.AddError($"--render-scale expects auto or a share of the window from 0.6 to 1, e.g. 0.8, not \"{text}\".");
        return AutoRenderScale;
    }

    private static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // Exactly two parts are required: "1280x720" and "1280X720" give 1280 and 720, while
        // "1280" and "1280x720x2" fail. NumberStyles.None also refuses signs and spaces, so "1280
        // x 720" is an error.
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
            // Null means the option was not given, which is fine; an empty or all-space name was
            // typed and is refused.
            if (r.GetValueOrDefault<string?>() is { } folder && string.IsNullOrWhiteSpace(folder))
            {
                r.AddError($"{name} expects {expected}, not an empty name.");
            }
        });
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
            // A relative folder is resolved against the working directory. Text that cannot form a
            // path throws here, and the filter below turns the expected exception types into a
            // message.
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
        // A content folder that fails ContentProblem is reported by that option's own validator,
        // so the count falls back to the game's own scenes instead of failing a second time.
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

    /// <summary>The lowest rate --fps takes: a frame is never longer than the frame clock's 1/3 s cap.</summary>
    private const int MinFrameRate = 3;

    private const int MaxFrameRate = 1000;

    /// <summary>
    /// Zero means uncapped, which makes sense only in a window; headless runs use a fixed frame
    /// time of 1/N s, and N = 0 gives none. So 0 passes in a window and fails headless, while 2 and
    /// 1001 fail in both and 3 and 1000 pass in both.
    /// </summary>
    private static bool FrameRateIsValid(int rate, bool headless) =>
        (rate == 0 && !headless) || (rate >= MinFrameRate && rate <= MaxFrameRate);
}
