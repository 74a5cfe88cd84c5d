using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Checks;

/// <summary>
/// docs/CURVE.md against the levels: every level of the build list has its row, the figures read
/// from the level are the ones the table shows and the bot's time is within half a second of it (a
/// level changed without writing the table again fails here), the file is what the generator writes
/// for those rows, and the difficulty score never falls within a chapter except into its breather.
/// </summary>
public sealed class CurveTableTests
{
    private const double BotTolerance = 0.5;

    private const string Regenerate = "write it again: dotnet run --project src/HarborRoll -- --curve docs/CURVE.md";

    /// <summary>Falls of the score the chapter authors know about, each with what the figures say.
    /// A fall that is not listed fails, and so does a listed one that is gone.</summary>
    private static readonly Dictionary<int, string> KnownFalls = new()
    {
    };

    private static string Document()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "docs", "CURVE.md");
            if (File.Exists(path))
            {
                return File.ReadAllText(path).Replace("\r", "", StringComparison.Ordinal);
            }
        }
        throw new FileNotFoundException("docs/CURVE.md is not above the test's folder");
    }

    private static List<LevelFigures> Committed() => CurveTable.ReadRows(Document()).Select(CurveTable.Parse).ToList();

    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        foreach (var (level, scene) in LevelCheck.Levels())
        {
            data.Add(level, scene);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheTableRowShowsTheLevelAsItIs(int level, int scene)
    {
        LevelFigures measured;
        using (var harness = new GameHarness())
        {
            var scenes = harness.Runtime.Scenes;
            var plan = RoutePlan.From(scenes.ParseScene(scenes.BuildList.ByNumber(scene)!));
            Assert.NotNull(plan);
            measured = LevelFigures.Measure(harness.Load(scene), plan, level);
        }
        var row = CurveTable.ReadRows(Document()).FirstOrDefault(r => r[0] == level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(row != null, $"docs/CURVE.md has no row for level {level}: {Regenerate}");

        var cells = CurveTable.Cells(measured);
        var differ = Enumerable.Range(0, CurveTable.StaticColumns).Where(c => cells[c] != row[c])
            .Select(c => $"column {c + 1}: the table says {row[c]}, the level {cells[c]}").ToList();
        Assert.True(differ.Count == 0, $"Lv {level} changed since docs/CURVE.md was written ({Regenerate}):\n" + string.Join("\n", differ));

        var (result, _, output) = LevelCheck.PlayBot(scene);
        var committed = CurveTable.Parse(row);
        Assert.True(result.Completed, $"Lv {level}: {output}");
        Assert.True(Math.Abs(result.Seconds - committed.BotSeconds) <= BotTolerance,
            $"Lv {level}: the bot takes {result.Seconds:0.0} s, the table says {committed.BotSeconds:0.0} s: {Regenerate}");
    }

    [Fact]
    public void TheTableCoversTheBuildListAndIsWhatTheGeneratorWrites()
    {
        string document = Document();
        var rows = Committed();
        Assert.Equal(LevelCheck.Levels().Select(l => l.Level), rows.Select(r => r.Level));
        // The score column, the falls and the misses follow from the rows: a hand edit or a changed
        // formula shows here.
        Assert.Equal(CurveTable.Document(rows), document);
    }

    [Fact]
    public void TheScoreFallsWithinAChapterOnlyIntoItsBreatherOrWhereKnown()
    {
        var falls = CurveTable.Falls(Committed());
        var fallen = falls.Select(f => int.Parse(f.AsSpan(3, f.IndexOf(' ', 3) - 3), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var unknown = falls.Where((_, i) => !KnownFalls.ContainsKey(fallen[i])).ToList();
        Assert.True(unknown.Count == 0, "the difficulty score falls within a chapter (make the level harder than the one before it, " +
            "or, where the figures miss what makes it hard, list it in KnownFalls with its figures and tell the lead):\n" + string.Join("\n", unknown));
        var gone = KnownFalls.Keys.Where(k => !fallen.Contains(k)).ToList();
        Assert.True(gone.Count == 0, $"levels listed as known falls no longer fall (take them off the list): {string.Join(", ", gone)}");
    }

    private static LevelFigures Timed(int level, string chapter, double seconds) =>
        new() { Level = level, Chapter = chapter, NarrowestWalk = 2.2f, BotSeconds = seconds };

    /// <summary>Bot times of one chapter of seven, then the first level of the next: with nothing
    /// else in the levels the score is the time over 4.</summary>
    [Theory]
    [InlineData(new double[] { 10, 12, 14, 16, 18, 8, 20, 4 }, new int[0])]
    [InlineData(new double[] { 10, 12, 14, 16, 18, 18, 20, 4 }, new int[0])]
    [InlineData(new double[] { 10, 12, 11, 16, 18, 8, 20, 4 }, new[] { 3 })]
    [InlineData(new double[] { 10, 12, 14, 16, 18, 30, 20, 4 }, new[] { 7 })]
    [InlineData(new double[] { 20, 12, 14, 16, 15, 8, 20, 4 }, new[] { 2, 5 })]
    public void AFallCountsAnywhereInAChapterButIntoItsBreatherAndAcrossChapters(double[] seconds, int[] expected)
    {
        var levels = seconds.Select((s, i) => Timed(i + 1, i < 7 ? "One" : "Two", s)).ToList();
        var falls = CurveTable.Falls(levels);
        Assert.Equal(expected.Select(l => $"Lv {l} "), falls.Select(f => f[..(f.IndexOf(' ', 3) + 1)]));
    }

    [Fact]
    public void LevelsWithoutAChapterNameGoBySevens()
    {
        var levels = Enumerable.Range(1, 15).Select(i => Timed(i, "", 10)).ToList();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 1, 2, 3, 4, 5, 6, 7, 1], CurveTable.Positions(levels));
    }
}
