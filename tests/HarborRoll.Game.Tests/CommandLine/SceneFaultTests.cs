/*
 * Breaks one piece of a private copy of the game's content per case, runs Program.Main on that
 * copy and checks the exit code and what was printed. The constructor makes the copy, Mutate edits
 * one file in it, and the theory then captures both console streams for the length of the run.
 * Faults supplies the edits together with the arguments that make a host read the edited file.
 */
namespace HarborRoll.Game.Tests.CommandLine;

/// <summary>A fault in the content — a scene, a level description, a template a level makes, the build
/// list or the materials — ends every host with one line naming the file and line, no stack trace,
/// and exit code 1.</summary>
public sealed class SceneFaultTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "harborroll-scenefault-tests", Guid.NewGuid().ToString("N"));

    public SceneFaultTests()
    {
        // The edits go to this copy, so the content folder other tests load stays as it is.
        Copy(GameSetup.ContentDirectory, Content);
    }

    private string Content => Path.Combine(dir, "content");

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Copies a folder tree by calling itself for each subfolder. File.Copy does not overwrite, so
    /// the target must not already hold the files.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var sub in Directory.EnumerateDirectories(from))
        {
            Copy(sub, Path.Combine(to, Path.GetFileName(sub)));
        }
    }

    private void Mutate(string file, string from, string to)
    {
        string path = Path.Combine(Content, file);
        string text = File.ReadAllText(path);
        // Stops the test here when the content no longer holds the expected text; otherwise
        // IndexOf would give -1 and the slice below would throw without saying why.
        Assert.Contains(from, text, StringComparison.Ordinal);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // Only the first occurrence is replaced; text before and after it is kept, so a
        // replacement without newlines leaves line numbers as they were.
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
    }

    /// <summary>
    /// Columns are the file, the text to find, its replacement, the arguments and a fragment of the
    /// expected message. Expected line numbers follow the shipped content, so adding lines above an
    /// edited spot means updating them here. The value 1e39 is valid JSON but beyond the float
    /// maximum of about 3.4e38, and 30,000 open brackets go far past the nesting limit of 64.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults() => new()
    {
        // A template the level's ball makes at the first gem: found when the level loads.
        { "templates/coinparticals.scene", "\"position\": [0.18,", "\"position\": [1e39,", "--headless --scene 2 --frames 30", "content/templates/coinparticals.scene:9: object /coinparticals/Shard1, field position" },
        { "templates/WaterImpact.scene", "\"name\": \"WaterImpact\"", "\"name\": \"WaterImpact\", \"colour\": 1", "--headless --autoplay 1", "content/templates/WaterImpact.scene" },
        { "levels/lv01.level", "walk 14 w=2.4", "walk fourteen w=2.4", "--headless --autoplay 1", "content/levels/lv01.level:15" },
        { "levels/lv01.level", "walk 14 w=2.4", "walk 14 w=2.4 wide", "--curve {dir}/curve.md", "content/levels/lv01.level:15" },
        { "scenes/home.scene", "\n{", "\n{ \"objects\": " + new string('[', 30_000), "--headless --frames 30", "content/scenes/home.scene:6: lists and objects nest more than 64 deep" },
        { "scenes/build.json", "\"file\": \"home.scene\"", "\"file\": 0", "--headless --frames 30", "content/scenes/build.json:4" },
        { "materials.json", "\"name\"", "\"nam\"", "--headless --frames 30", "content/materials.json:" },
        // A level reached from another one: the run stops at the change.
        { "levels/lv02.level", "\nwalk 9 w=1.6", "\nwalk 9 w=-1.6", "--headless --autoplay 1-2", "content/levels/lv02.level:20" },
        { "templates/coinparticals.scene", "\"position\": [0.18,", "\"position\": [1e39,", "--windowed 640x480 --scene 2 --frames 5", "content/templates/coinparticals.scene:9" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryHostReportsAContentFaultInOneLine(string file, string from, string to, string args, string start)
    {
        // The windowed case needs a display; where DISPLAY is unset or empty it returns early and
        // counts as passed.
        if (args.StartsWith("--windowed", StringComparison.Ordinal) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        Mutate(file, from, to);
        // The replacement runs over the joined string, so it fills {dir} in the case's own
        // arguments, such as the --curve output, as well as in the data folder.
        var argv = $"{args} --content {Content} --data-dir {dir}/data".Replace("{dir}", dir, StringComparison.Ordinal).Split(' ');
        var error = new StringWriter();
        var output = new StringWriter();
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(error);
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(argv);
        }
        finally
        {
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }
        Assert.Equal(1, code);
        // The log's own information lines (version, paths, sound) aside, the run said one thing.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.Contains(" INFO ", StringComparison.Ordinal) && !l.Contains(" WARN ", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Contains(start, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        // Stack trace lines begin with this text; both streams are searched, including the log
        // lines filtered out above.
        Assert.DoesNotContain("   at ", error + output.ToString(), StringComparison.Ordinal);
    }
}
