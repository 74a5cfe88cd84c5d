/*
 * Runs the real Program.Main in the test process with faulty command lines and checks the returned
 * code and the captured error text. The theories all go through Run, which expands the scratch
 * folder into the arguments, redirects Console.Error and may change DISPLAY. Both are
 * process-wide, so Run puts them back before returning. The constructor prepares the scratch
 * folder on disk and Dispose removes it.
 */
namespace HarborRoll.Game.Tests.CommandLine;

/// <summary>Every bad option ends the program with one line naming it and what it takes, and the exit
/// code for a usage fault (2) or for a run that cannot go ahead (1), before any window opens.</summary>
public sealed class BadOptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the random name gives every case a folder of
    /// its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "harborroll-cli-tests", Guid.NewGuid().ToString("N"));

    public BadOptionTests()
    {
        Directory.CreateDirectory(dir);
        // An ordinary file where a folder is expected; the data folder cases use both this path
        // and a path below it.
        File.WriteAllText(Path.Combine(dir, "afile"), "x");
    }

    public void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failed one, so only
        // IOException is swallowed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the program with "{dir}" in the arguments replaced by a scratch folder; returns the
    /// exit code and what it wrote to standard error.</summary>
    private (int Code, string[] Lines) Run(string args, string? display = "unchanged")
    {
        // The split is on single spaces with no shell quoting, and it comes after the replacement,
        // so neither an argument nor the scratch path may contain a space.
        string[] argv = args.Replace("{dir}", dir, StringComparison.Ordinal).Split(' ');
        // A token of two quote marks stands for an empty argument: --content "" becomes the two
        // arguments --content and an empty string.
        argv = argv.Select(a => a == "\"\"" ? string.Empty : a).ToArray();
        var error = new StringWriter();
        var oldError = Console.Error;
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        Console.SetError(error);
        try
        {
            // The word "unchanged" marks no change because null already has a meaning here: it
            // removes DISPLAY from the environment.
            if (display != "unchanged")
            {
                Environment.SetEnvironmentVariable("DISPLAY", display);
            }
            int code = Program.Main(argv);
            // Dropping empty entries removes the piece after the final newline, so a single
            // message gives an array of length one.
            return (code, error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Console.SetError(oldError);
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
        }
    }

    /// <summary>
    /// Columns are the arguments, the option the message must name and a fragment of the allowed
    /// values it must state. The sizes cover different failures: 12x lacks a height, 100x100 is
    /// well formed but below 320x240, and 99999999999x720 has a width too large for a 32-bit
    /// integer.
    /// </summary>
    [Theory]
    [InlineData("--headless --scene -1", "--scene", "0 to")]
    [InlineData("--headless --scene 999", "--scene", "0 to")]
    [InlineData("--headless --scene 45", "--scene", "0 to")]
    [InlineData("--headless --scene abc", "--scene", "scene number")]
    [InlineData("--scene", "--scene", "scene number (0 = home screen")]
    [InlineData("--windowed 12x", "--windowed", "WIDTHxHEIGHT")]
    [InlineData("--windowed axb", "--windowed", "WIDTHxHEIGHT")]
    [InlineData("--windowed 100x100", "--windowed", "320x240")]
    [InlineData("--windowed 99999999999x720", "--windowed", "WIDTHxHEIGHT")]
    [InlineData("--headless --content {dir}/none", "--content", "build.json")]
    [InlineData("--headless --content \"\"", "--content", "empty")]
    [InlineData("--headless --data-dir \"\"", "--data-dir", "empty")]
    [InlineData("--frames -5", "--frames", "0 (run until closed) or more")]
    [InlineData("--headless --screenshot {dir}/x.png", "--screenshot", "--headless")]
    [InlineData("--screenshot {dir}", "--screenshot", "PNG file")]
    [InlineData("--headless --fps 0", "--fps", "3 to 1000")]
    [InlineData("--fps 2", "--fps", "0 (uncapped) or 3 to 1000")]
    [InlineData("--render-scale 0.5", "--render-scale", "auto or a share of the window from 0.6 to 1")]
    [InlineData("--render-scale half", "--render-scale", "auto or a share")]
    [InlineData("--headless --autoplay 0", "--autoplay", "1-5")]
    [InlineData("--headless --autoplay 5-2", "--autoplay", "smaller level first")]
    [InlineData("--headless --ads sometimes", "--ads", "fill, nofill or fail")]
    [InlineData("--watch --headless", "--watch", "--scene N")]
    [InlineData("--write-icons \"\"", "--write-icons", "folder")]
    [InlineData("--curve {dir}", "--curve", "name of a file")]
    [InlineData("--bogus", "--bogus", "--help")]
    public void ABadValueIsOneLineNamingTheOptionAndExitCode2(string args, string option, string allowed)
    {
        // The scratch data folder goes in front, not at the end, so that a case such as a bare
        // --scene still ends the line with its value missing. Cases about --data-dir supply their
        // own.
        var (code, lines) = Run(args.Contains("--data-dir", StringComparison.Ordinal) ? args : "--data-dir {dir}/data " + args);
        Assert.Equal(2, code);
        string line = Assert.Single(lines);
        Assert.Contains(option, line, StringComparison.Ordinal);
        Assert.Contains(allowed, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--headless --data-dir {dir}/afile", "is a file")]
    [InlineData("--headless --data-dir /dev/null", "is a file")]
    [InlineData("--headless --data-dir {dir}/afile/below", "cannot be used")]
    public void ADataFolderThatCannotHoldSavesIsOneLineAndExitCode1(string args, string says)
    {
        var (code, lines) = Run(args);
        Assert.Equal(1, code);
        Assert.Contains(says, Assert.Single(lines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "\":97\" cannot be reached")]
    public void WithoutADisplayTheWindowIsNotTriedOneLineAndExitCode1(string? display, string says)
    {
        // WAYLAND_DISPLAY is cleared so that DISPLAY alone decides the outcome on a Wayland
        // desktop. Run restores only DISPLAY, so this method restores the other itself.
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            // Without --headless the run wants a window; --frames 1 keeps it short should one open
            // after all.
            var (code, lines) = Run("--frames 1 --data-dir {dir}/data", display);
            Assert.Equal(1, code);
            string line = Assert.Single(lines);
            Assert.Contains(says, line, StringComparison.Ordinal);
            Assert.Contains("--headless", line, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
