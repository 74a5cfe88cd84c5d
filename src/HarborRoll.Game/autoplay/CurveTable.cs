using System.Globalization;
using System.Text;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Autoplay;

/// <summary>
/// The difficulty table of docs/CURVE.md: one row of <see cref="LevelFigures"/> per level with its
/// difficulty score, written by <c>--curve FILE</c> and read back by the test that keeps it in step
/// with the levels. The score is a weighted sum of the figures (see <see cref="Score"/>); within a
/// chapter it should never fall except at the chapter's breather, its sixth level.
/// </summary>
public static class CurveTable
{
    /// <summary>Position in its chapter (1-based) of the breather level.</summary>
    public const int BreatherPosition = 6;

    /// <summary>Levels per chapter, used when a level names no chapter.</summary>
    public const int ChapterLength = 7;

    public const string TableStart = "<!-- curve table: written by --curve, do not edit by hand -->";
    public const string TableEnd = "<!-- end of curve table -->";

    private static readonly string[] Columns =
    [
        "level", "chapter", "route", "narrowest", "fixed saws", "moving saws", "wind", "movers", "planks", "gates",
        "ice", "jumps", "bumpers", "gems on route", "bonus gems", "checkpoints", "bot s", "par", "edge", "cutter", "score",
    ];

    /// <summary>Number of leading columns that are read from the level alone (no bot run).</summary>
    public const int StaticColumns = 16;

    /// <summary>Column index of the bot's time.</summary>
    public const int BotColumn = 16;

    /// <summary>Column index of the score.</summary>
    public const int ScoreColumn = 20;

    /// <summary>
    /// The difficulty score of one level: the bot's time counts a point every 4 s; narrowness a point
    /// every 0.1 units the narrowest walk is under 2.2; each saw that stands 1, each that moves 2; each
    /// wind zone 2, mover 1.5, giving-way plank 0.5, gate 2, jump 2, bumper 0.5; and ice a point every 4
    /// units of route on it.
    /// </summary>
    public static float Score(LevelFigures f)
    {
        double time = double.IsFinite(f.BotSeconds) ? f.BotSeconds : 0;
        float narrow = MathF.Max(0f, 2.2f - Round(f.NarrowestWalk, 2)) * 10f;
        float hazards = (1f * f.FixedSaws) + (2f * f.MovingSaws) + (2f * f.Winds) + (1.5f * f.Movers) + (0.5f * f.Planks) +
            (2f * f.Gates) + (2f * f.Jumps) + (0.5f * f.Bumpers) + (Round(f.Ice, 1) / 4f);
        return Round((float)(Math.Round(time, 1) / 4.0) + narrow + hazards, 1);
    }

    private static float Round(float v, int digits) => (float)Math.Round(v, digits, MidpointRounding.AwayFromZero);

    private static string F(float v, int digits) =>
        float.IsFinite(v) ? Round(v, digits).ToString(digits == 1 ? "0.0" : "0.00", CultureInfo.InvariantCulture) : "-";

    private static string F(double v) => double.IsFinite(v) ? Math.Round(v, 1).ToString("0.0", CultureInfo.InvariantCulture) : "-";

    /// <summary>The cells of one level's row, in column order.</summary>
    public static string[] Cells(LevelFigures f) =>
    [
        f.Level.ToString(CultureInfo.InvariantCulture),
        f.Chapter,
        F(f.RouteLength, 1),
        F(f.NarrowestWalk, 2),
        I(f.FixedSaws), I(f.MovingSaws), I(f.Winds), I(f.Movers), I(f.Planks), I(f.Gates),
        F(f.Ice, 1),
        I(f.Jumps), I(f.Bumpers), I(f.GemsOnRoute), I(f.GemsBonus), I(f.Checkpoints),
        F(f.BotSeconds),
        f.Par > 0 ? F(f.Par, 1).Replace(".0", "", StringComparison.Ordinal) : "-",
        F(f.EdgeMargin, 2),
        F(f.CutterMargin, 2),
        F(Score(f), 1),
    ];

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The figures of a row written by <see cref="Cells"/>.</summary>
    public static LevelFigures Parse(string[] cells)
    {
        if (cells.Length != Columns.Length)
        {
            throw new FormatException($"a row of the curve table has {cells.Length} cells, not {Columns.Length}: {string.Join(" | ", cells)}");
        }
        static float N(string s) => s == "-" ? float.PositiveInfinity : float.Parse(s, CultureInfo.InvariantCulture);
        static int C(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        return new LevelFigures
        {
            Level = C(cells[0]),
            Chapter = cells[1],
            RouteLength = N(cells[2]),
            NarrowestWalk = N(cells[3]),
            FixedSaws = C(cells[4]),
            MovingSaws = C(cells[5]),
            Winds = C(cells[6]),
            Movers = C(cells[7]),
            Planks = C(cells[8]),
            Gates = C(cells[9]),
            Ice = N(cells[10]),
            Jumps = C(cells[11]),
            Bumpers = C(cells[12]),
            GemsOnRoute = C(cells[13]),
            GemsBonus = C(cells[14]),
            Checkpoints = C(cells[15]),
            BotSeconds = cells[16] == "-" ? double.NaN : double.Parse(cells[16], CultureInfo.InvariantCulture),
            Par = cells[17] == "-" ? 0f : N(cells[17]),
            EdgeMargin = N(cells[18]),
            CutterMargin = N(cells[19]),
        };
    }

    /// <summary>The table's rows as cells, read from a document that holds one.</summary>
    public static List<string[]> ReadRows(string document)
    {
        int start = document.IndexOf(TableStart, StringComparison.Ordinal);
        int end = document.IndexOf(TableEnd, StringComparison.Ordinal);
        if (start < 0 || end < start)
        {
            throw new FormatException("the document holds no curve table (its markers are missing)");
        }
        var rows = new List<string[]>();
        foreach (string line in document[start..end].Split('\n'))
        {
            string t = line.Trim();
            if (!t.StartsWith('|') || t.StartsWith("|--", StringComparison.Ordinal) || t.StartsWith("| level", StringComparison.Ordinal))
            {
                continue;
            }
            rows.Add(t.Trim('|').Split('|').Select(c => c.Trim()).ToArray());
        }
        return rows;
    }

    /// <summary>(position in its chapter, 1-based) for each level of the list, in order: levels of
    /// one chapter name in a row form a chapter; levels without a name go by sevens.</summary>
    public static int[] Positions(IReadOnlyList<LevelFigures> levels)
    {
        var positions = new int[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            string name = levels[i].Chapter;
            bool continues = i > 0 && (name.Length > 0
                ? levels[i - 1].Chapter == name
                : levels[i - 1].Chapter.Length == 0 && (levels[i].Level - 1) / ChapterLength == (levels[i - 1].Level - 1) / ChapterLength);
            positions[i] = continues ? positions[i - 1] + 1 : 1;
        }
        return positions;
    }

    /// <summary>Every place where the score falls within a chapter other than into its breather:
    /// "Lv 9 (score 12.0) after Lv 8 (14.5)".</summary>
    public static List<string> Falls(IReadOnlyList<LevelFigures> levels)
    {
        var positions = Positions(levels);
        var falls = new List<string>();
        for (int i = 1; i < levels.Count; i++)
        {
            if (positions[i] == 1 || positions[i] == BreatherPosition)
            {
                continue;
            }
            float before = Score(levels[i - 1]);
            float now = Score(levels[i]);
            if (now < before)
            {
                falls.Add(string.Create(CultureInfo.InvariantCulture, $"Lv {levels[i].Level} (score {now:0.0}) after Lv {levels[i - 1].Level} ({before:0.0})"));
            }
        }
        return falls;
    }

    /// <summary>The levels that miss the pacing targets: bot time from about 15 s in the first chapter
    /// to about 50 s in the last (within a third either way), narrowest walk from 2.2 to 1.3 (within
    /// 0.2), 8 to 15 gems with 1 or 2 off the route.</summary>
    public static List<string> Misses(IReadOnlyList<LevelFigures> levels)
    {
        var positions = Positions(levels);
        int chapters = Math.Max(1, ChapterCount(positions));
        var misses = new List<string>();
        int chapter = -1;
        for (int i = 0; i < levels.Count; i++)
        {
            var f = levels[i];
            if (positions[i] == 1)
            {
                chapter++;
            }
            var (time, width) = Target(chapter, chapters);
            var why = new List<string>();
            if (!double.IsFinite(f.BotSeconds))
            {
                why.Add("the bot did not finish");
            }
            else if (f.BotSeconds < time * 2f / 3f || f.BotSeconds > time * 4f / 3f)
            {
                why.Add(string.Create(CultureInfo.InvariantCulture, $"bot {f.BotSeconds:0.0} s (about {time:0} s)"));
            }
            if (MathF.Abs(Round(f.NarrowestWalk, 2) - width) > 0.2f + 1e-4f)
            {
                why.Add(string.Create(CultureInfo.InvariantCulture, $"narrowest {f.NarrowestWalk:0.00} (about {width:0.00})"));
            }
            if (f.Gems is < 8 or > 15)
            {
                why.Add($"{f.Gems} gems (8 to 15)");
            }
            if (f.GemsBonus is < 1 or > 2)
            {
                why.Add($"{f.GemsBonus} off the route (1 or 2)");
            }
            if (why.Count > 0)
            {
                misses.Add($"Lv {f.Level}{(positions[i] == BreatherPosition ? " (breather)" : "")}: {string.Join("; ", why)}");
            }
        }
        return misses;
    }

    private static int ChapterCount(int[] positions) => positions.Count(p => p == 1);

    /// <summary>The chapters in order: name, levels, and the bot-time and narrowest-walk targets.</summary>
    private static List<(string Name, List<LevelFigures> Levels, float Time, float Width)> Chapters(IReadOnlyList<LevelFigures> levels)
    {
        var positions = Positions(levels);
        var chapters = new List<(string, List<LevelFigures>, float, float)>();
        for (int i = 0; i < levels.Count; i++)
        {
            if (positions[i] == 1)
            {
                chapters.Add((levels[i].Chapter.Length > 0 ? levels[i].Chapter : $"(levels from {levels[i].Level})", new List<LevelFigures>(), 0f, 0f));
            }
            chapters[^1].Item2.Add(levels[i]);
        }
        for (int c = 0; c < chapters.Count; c++)
        {
            var (time, width) = Target(c, chapters.Count);
            chapters[c] = (chapters[c].Item1, chapters[c].Item2, time, width);
        }
        return chapters;
    }

    /// <summary>The bot-time and narrowest-walk targets of chapter c (0-based) of n: 15 s and 2.2 in
    /// the first, 50 s and 1.3 in the last, evenly between.</summary>
    private static (float Time, float Width) Target(int c, int n)
    {
        float share = n > 1 ? c / (float)(n - 1) : 0f;
        return (15f + (35f * share), 2.2f - (0.9f * share));
    }

    /// <summary>The whole of docs/CURVE.md for these levels.</summary>
    public static string Document(IReadOnlyList<LevelFigures> levels)
    {
        var b = new StringBuilder();
        b.Append("""
            # The difficulty curve

            One row per level of the build list, written by the game itself from the levels as they
            load and the route bot's run over all of them:

                dotnet run --project src/HarborRoll -- --curve docs/CURVE.md

            `CurveTableTests` fails when a level changed and this file was not written again: the figures
            read from the level must be the same, the bot's time within half a second.

            | column | what it is |
            |---|---|
            | route | length of the bot's route from the ball's start to the boat, units |
            | narrowest | the narrowest fixed top the route rolls along, measured across the way it rolls (rafts, ferries and lifts left out) |
            | fixed saws, moving saws | saws that stay where they stand (spinning), and saws that slide or ride a mover |
            | wind, movers, planks, gates | wind zones; rafts, ferries and lifts; planks that give way; gates |
            | ice | units of route on ice |
            | jumps, bumpers | route legs that jump a gap; rubber bumpers and rails |
            | gems on route, bonus gems | gems within 1 of the route's line (and 1 up or down), and the rest |
            | checkpoints | checkpoints in the level |
            | bot s, par | the route bot's time to the boat, the level's par |
            | edge, cutter | the bot's smallest margins: ball centre to the edge of what it stood on, ball surface to a cutter |
            | score | the difficulty score, below |

            The score adds: the bot's time, a point every 4 s; a point for every 0.1 the narrowest walk
            is under 2.2; 1 for each saw that stands and 2 for each that moves; 2 for each wind zone; 1.5
            for each mover; 0.5 for each plank that gives way; 2 for each gate; 2 for each jump; 0.5 for
            each bumper; and a point for every 4 units of route on ice. Within a chapter it never falls except at the breather (the sixth
            level); `CurveTableTests` checks it.


            """.Replace("\r", "", StringComparison.Ordinal));
        b.Append(TableStart).Append('\n');
        b.Append("| ").Append(string.Join(" | ", Columns)).Append(" |\n");
        b.Append('|').Append(string.Join("|", Columns.Select(_ => "---"))).Append("|\n");
        foreach (var f in levels)
        {
            b.Append("| ").Append(string.Join(" | ", Cells(f))).Append(" |\n");
        }
        b.Append(TableEnd).Append("\n\n");
        b.Append("## Chapters\n\n");
        b.Append("| chapter | levels | bot s: mean (range) | target | narrowest (range) | target | score (range) |\n|---|---|---|---|---|---|---|\n");
        foreach (var c in Chapters(levels))
        {
            var bot = c.Levels.Where(l => double.IsFinite(l.BotSeconds)).Select(l => Math.Round(l.BotSeconds, 1)).DefaultIfEmpty(double.NaN).ToList();
            b.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {c.Name} | {c.Levels[0].Level}-{c.Levels[^1].Level} | {F(bot.Average())} ({F(bot.Min())}-{F(bot.Max())}) | {c.Time:0} | "));
            b.Append(string.Create(CultureInfo.InvariantCulture,
                $"{F(c.Levels.Min(l => l.NarrowestWalk), 2)}-{F(c.Levels.Max(l => l.NarrowestWalk), 2)} | {c.Width:0.00} | {F(c.Levels.Min(Score), 1)}-{F(c.Levels.Max(Score), 1)} |\n"));
        }
        b.Append('\n');
        b.Append("## Where the score falls within a chapter\n\n");
        var falls = Falls(levels);
        AppendList(b, falls, "Nowhere: every chapter's score rises (or holds) except into its breather.");
        b.Append("\n## Levels off the pacing targets\n\n");
        b.Append("Targets: the bot's time from about 15 s in the first chapter to about 50 s in the last, rising evenly by\n");
        b.Append("chapter (within a third either way); the narrowest walk from 2.2 to 1.3 the same way (within 0.2);\n");
        b.Append("8 to 15 gems in a level, 1 or 2 of them off the route.\n\n");
        AppendList(b, Misses(levels), "None.");
        return b.ToString();
    }

    private static void AppendList(StringBuilder b, List<string> items, string none)
    {
        if (items.Count == 0)
        {
            b.Append(none).Append('\n');
            return;
        }
        foreach (string item in items)
        {
            b.Append("- ").Append(item).Append('\n');
        }
    }
}
