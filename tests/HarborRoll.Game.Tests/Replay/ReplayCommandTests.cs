/*
 * Runs the replay command on files in the temp folder and checks its exit code and what it writes
 * to each stream. One test plays a real bot run of level 3 at two frame rates; the other feeds it
 * files that are missing, damaged or made for a level that does not match.
 */
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Tests.Replay;

/// <summary><c>--replay FILE</c> without a window: 0 when the file plays as recorded, 2 with one line
/// when it is refused.</summary>
public sealed class ReplayCommandTests
{
    /// <summary>
    /// Captures both streams in memory and gives each call its own data folder, so no records kept
    /// by another test can affect the result.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string path, int fps = 60)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        var options = GameSetup.CreateHostOptions(data, offline: true, frameTime: 1f / fps);
        int code = ReplayCommand.RunHeadless(options, path, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void A_kept_best_run_plays_as_recorded(int fps)
    {
        var run = ReplayRuns.Record(3);
        string path = Path.Combine(Path.GetTempPath(), $"harborroll-replay-{Guid.NewGuid():N}.replay");
        File.WriteAllBytes(path, ReplayFile.Write(run));
        try
        {
            var (code, output, error) = Run(path, fps);
            // The code is compared inside Assert.True so that a failure shows the command's own
            // text instead of two numbers.
            Assert.True(code == ReplayCommand.Matched, output + error);
            Assert.Contains($"Replay of level 3: {HarborRoll.Game.Level.LevelClock.FormatFinish(run.Seconds)}, {run.Gems}/{run.GemsInLevel} gems; recorded", output);
            Assert.Contains("it played as recorded", output);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row pairs the kind of bad file, which the test builds from that name, with a part of
    /// the expected error.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "missing", "there is no such file" },
        { "damaged", "is refused: it is not a HarborRoll replay" },
        { "changed level", "recorded on another version of level 3" },
        { "no such level", "which this game does not have" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_cannot_be_played_is_refused_in_one_line(string kind, string expected)
    {
        string path = Path.Combine(Path.GetTempPath(), $"harborroll-replay-{Guid.NewGuid():N}.replay");
        var t = new RunTrack(4, 1);
        // The made-up content hash 12345 does not match the real level 3, which gives the "changed
        // level" case; level 999 gives the "no such level" case.
        t.Begin(kind == "no such level" ? 999 : 3, 12345, ControlScheme.Buttons);
        t.AddStep(default, System.Numerics.Vector3.Zero);
        t.Finished = true;
        if (kind == "damaged")
        {
            File.WriteAllText(path, "hello");
        }
        else if (kind != "missing")
        {
            // For "missing" nothing is written, and the delete at the end accepts a file that does
            // not exist.
            File.WriteAllBytes(path, ReplayFile.Write(t));
        }
        try
        {
            var (code, output, error) = Run(path);
            Assert.Equal(ReplayCommand.Refused, code);
            Assert.Contains(expected, error);
            // TrimEnd drops the closing line break, so a one-line message splits into exactly one
            // piece.
            Assert.Single(error.TrimEnd().Split('\n'));
            Assert.Equal("", output);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
