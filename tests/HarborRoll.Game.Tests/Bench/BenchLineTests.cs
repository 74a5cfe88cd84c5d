/*
 * Pins down which lines of text the bench's parsers accept and what they read from them:
 * ResultLine takes a mode with its key=value figures, AutoplayLine the bot's outcome for a level,
 * and PeerOptions the command line. Each of them answers null for input it cannot use, so a caller
 * has to check before reading a figure.
 */
using HarborRoll.Bench;

namespace HarborRoll.Game.Tests.Bench;

/// <summary>The lines the peer bench reads back from the other modes and from the game's bot.</summary>
public class BenchLineTests
{
    [Fact]
    public void ResultLineReadsEveryFigure()
    {
        var line = ResultLine.Parse("physics: median_us=72 p99_us=464.5 alloc_bytes_per_step=0");

        Assert.NotNull(line);
        Assert.Equal("physics", line.Mode);
        Assert.Equal(72, line["median_us"]);
        Assert.Equal(464.5, line["p99_us"]);
        Assert.Equal(0, line["alloc_bytes_per_step"]);
        // A figure the line does not carry reads as null, which keeps it apart from a measured
        // zero like the one above.
        Assert.Null(line["missing"]);
    }

    /// <summary>
    /// One bad part voids the whole line: a value that is not a number, a mode without figures, or
    /// a valid result line behind another prefix.
    /// </summary>
    [Theory]
    [InlineData("game: cold start: the home screen loaded in 12.0 ms")]
    [InlineData("game: steady allocation: 0 B over 3000 frames")]
    [InlineData("peer: bench game: game: steady_alloc_bytes_per_frame=0")]
    [InlineData("game: steady_alloc_bytes_per_frame=lots")]
    [InlineData("game:")]
    [InlineData("no colon at all")]
    public void ProseIsNotAResultLine(string text) => Assert.Null(ResultLine.Parse(text));

    [Fact]
    public void TheLastResultLineOfTheModeIsTaken()
    {
        string[] output =
        [
            "game: steady_alloc_bytes_per_frame=9 scene_change_ms=1",
            "physics: median_us=70",
            "game: warm rounds: 4 x level 1",
            "game: steady_alloc_bytes_per_frame=0 scene_change_ms=4.4",
        ];

        // The later of the two game results wins, 4.4 over the first line's figures, and the prose
        // between them is skipped. Modes are compared whole, so the game lines do not answer for
        // gamewindow.
        Assert.Equal(4.4, ResultLine.Last(output, "game")!["scene_change_ms"]);
        Assert.Equal(70, ResultLine.Last(output, "physics")!["median_us"]);
        Assert.Null(ResultLine.Last(output, "gamewindow"));
    }

    /// <summary>
    /// The time follows "in" for a completed level and "after" for a failed one. The reason may
    /// hold brackets of its own, and the par and edge figures may be absent.
    /// </summary>
    [Theory]
    [InlineData("Lv 1: reached the boat in 14.6 s, 8/9 gems, 0 lives lost, par 19 s, closest to an edge 0.20", 1, true, 14.6)]
    [InlineData("Lv 42: reached the boat in 61 s, 14/15 gems, 1 life lost", 42, true, 61)]
    [InlineData("Lv 7: NOT completed (fell off (twice)) after 31.0 s, 3/13 gems, 3 lives lost", 7, false, 31)]
    public void AutoplayLinesGiveLevelOutcomeAndTime(string text, int level, bool completed, double seconds) =>
        Assert.Equal(new AutoplayLine(level, completed, seconds), AutoplayLine.Parse(text));

    [Theory]
    [InlineData("    note: the bot waits for the saw")]
    [InlineData("05:33:16.479 INFO  Level 1 finished in 0:14.61, 8/9 gems, 2 stars (new best).")]
    [InlineData("level  result     time    par  gems    lost  edge   cutter")]
    public void OtherGameOutputIsNoAutoplayLine(string text) => Assert.Null(AutoplayLine.Parse(text));

    [Fact]
    public void PeerOptionsReadEveryOption()
    {
        var options = PeerOptions.Parse(["3", "--cores", "10-14", "--displays", "76,77", "--seconds", "2.5", "--levels", "1,7", "--no-keep"]);

        Assert.NotNull(options);
        Assert.Equal(3, options.Rounds);
        Assert.Equal("10-14", options.Cores);
        Assert.Equal([76, 77], options.Displays!);
        Assert.Equal(2.5, options.Seconds);
        Assert.Equal("1,7", options.Levels);
        Assert.False(options.Keep);

        var defaults = PeerOptions.Parse([])!;
        Assert.Equal(5, defaults.Rounds);
        Assert.Null(defaults.Levels);
        Assert.True(defaults.Keep);
    }

    /// <summary>
    /// Refused are zero rounds, a single display, the same display twice, zero seconds, an option
    /// without its value and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("--displays", "76")]
    [InlineData("--displays", "76,76")]
    [InlineData("--seconds", "0")]
    [InlineData("--levels")]
    [InlineData("--frobnicate")]
    public void PeerOptionsRefuseWhatTheyCannotUse(params string[] arguments) => Assert.Null(PeerOptions.Parse(arguments));
}
