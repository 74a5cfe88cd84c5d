using System.Globalization;
using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Level;

/// <summary>
/// Turns a level description (".level", see docs/LEVELS.md) into the scene file it stands for: the
/// shared level include, the course's geometry with colliders, gems, checkpoints, hazards, movers and
/// decoration as prefabs, the ball's start, the HUD title, the level's <see cref="LevelInfo"/> and the
/// route the bot follows. Pure text in, JSON tree out; every node carries the line of the description
/// it came from, so a fault found later (a prefab field that does not exist) still names that line.
/// </summary>
public sealed partial class LevelExpander
{
    /// <summary>Where the shared part of every level lives, from the levels folder.</summary>
    public const string CommonInclude = "../scenes/shared/level_common.scene";

    /// <summary>Height of the ball's centre above the deck it rolls on.</summary>
    public const float BallHeight = 0.5f;

    /// <summary>A raft's or lift's origin sits this far below its deck top.</summary>
    public const float MoverDepth = 0.15f;

    private readonly string file;
    private readonly List<JNode> objects = new();
    private readonly List<JNode> overrides = new();
    private readonly List<JNode> points = new();
    private readonly List<JNode> timingHazards = new();
    private readonly List<JNode> notes = new();
    private readonly List<JObject> checkpoints = new();
    private readonly List<(JObject Checkpoint, Piece Piece)> checkpointPieces = new();
    private readonly List<(int Line, Piece Piece)> tutorialHands = new();
    private readonly Dictionary<Piece, int> turnedTo = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> counters = new(StringComparer.Ordinal);
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    /// <summary>Deck materials of the pieces that do not say `mat=`: boardwalks and ramps, and stone
    /// pieces (starts, plazas, stepping stones, docks). A `look` line sets its chapter's.</summary>
    private string woodDeck = "wood_planks";
    private string stoneDeck = "stone";

    private int line;
    private int heading;
    private Vector3 cursor;
    private Piece? current;
    private PendingPoint? pendingEnd;
    private bool started;
    private bool ended;
    private float? cruise;
    private float? timeLimit;
    private JObject? info;
    private (Vector3 At, int Line)? finalPoint;

    private LevelExpander(string file)
    {
        this.file = file;
    }

    /// <summary>Reads a level description: the translator the game registers for ".level" files.</summary>
    public static JObject Expand(string text, string file)
    {
        var expander = new LevelExpander(file);
        return expander.Run(LevelLine.Parse(text, file));
    }

    private JObject Run(List<LevelLine> lines)
    {
        if (lines.Count == 0 || lines[0].Keyword != "level")
        {
            throw new SceneFileException(file, lines.Count == 0 ? 1 : lines[0].Number, null, null,
                "expected the level header first: level N \"Title\" [chapter=\"...\"] [par=S]");
        }
        foreach (var l in lines)
        {
            line = l.Number;
            Statement(l);
        }
        if (!started)
        {
            throw new SceneFileException(file, lines[^1].Number, null, null, "expected a course: a \"start WxL\" line and the pieces after it");
        }
        if (!ended)
        {
            throw new SceneFileException(file, lines[^1].Number, null, null, "expected the course to end with a \"dock WxL\" (where the boat waits)");
        }
        NameCheckpoints();
        FaceCheckpoints();
        AimTutorialHands();
        FlushEnd();
        if (finalPoint is { } last)
        {
            line = last.Line;
            AddPoint(last.At, null);
        }
        return Document();
    }

    private void Statement(LevelLine l)
    {
        if (ended && l.Keyword is "start" or "walk" or "plaza" or "corner" or "turn" or "stones" or "ramp" or "gap" or "raft" or "dock" or "planks")
        {
            throw l.Fault("the course already ended with its dock; pieces go before it");
        }
        switch (l.Keyword)
        {
            case "level": Header(l); break;
            case "look": Look(l); break;
            case "bot": Bot(l); break;
            case "note": Note(l); break;
            case "start": Start(l); break;
            case "walk": Walk(l); break;
            case "plaza": Plaza(l, "plaza"); break;
            case "corner": Corner(l); break;
            case "turn": Turn(l); break;
            case "stones": Stones(l); break;
            case "ramp": Ramp(l); break;
            case "gap": Gap(l); break;
            case "raft": Raft(l); break;
            case "dock": Dock(l); break;
            case "gem": Gem(l); break;
            case "gems": Gems(l); break;
            case "checkpoint": CheckpointLine(l); break;
            case "saw": Saw(l, "saw", "Saw", 1.9f); break;
            case "wall_saw": Saw(l, "wall_saw", "WallSaw", 1.1f); break;
            case "lift": Lift(l); break;
            case "put": Put(l); break;
            case "tutorial": Tutorial(l); break;
            case "via": Via(l); break;
            case "hazard": Hazard(l); break;
            case "planks": Planks(l); break;
            case "slider": Slider(l); break;
            case "wind": Wind(l); break;
            case "bumper": Bumper(l); break;
            case "gate": Gate(l); break;
            case "switch": Switch(l); break;
            default:
                throw l.Fault("unknown statement (expected one of: level, look, bot, note, start, walk, plaza, corner, turn, stones, ramp, gap, planks, raft, dock, gem, gems, checkpoint, saw, wall_saw, slider, wind, bumper, gate, switch, lift, put, tutorial, via, hazard)");
        }
    }

    // ---- Helpers ------------------------------------------------------------------------------

    internal static Vector3 Forward(int heading) => heading switch
    {
        0 => Vector3.UnitZ,
        1 => Vector3.UnitX,
        2 => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>The right hand of the heading as the player sees it (the camera button turns this way).</summary>
    internal static Vector3 Right(int heading) => Forward((heading + 1) % 4);

    private static float Yaw(int heading) => heading * 90f;

    private static float Coord(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>A box's scale along the world axes for a size across, up and along the heading.</summary>
    private static Vector3 Scale(int heading, float across, float up, float along) =>
        heading % 2 == 0 ? new Vector3(across, up, along) : new Vector3(along, up, across);

    private static void Positive(LevelLine l, float value, string what)
    {
        if (!(value > 0f))
        {
            throw l.Fault($"{what}: expected a size above 0, found {value.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    private string Count(string baseName)
    {
        counters.TryGetValue(baseName, out int n);
        string name;
        do
        {
            n++;
            name = baseName + n.ToString(CultureInfo.InvariantCulture);
        }
        while (names.Contains(name));
        counters[baseName] = n;
        return name;
    }

    private void Claim(string name)
    {
        if (!names.Add(name))
        {
            throw new SceneFileException(file, line, "/Level/" + name, "name", $"there is already an object named \"{name}\" in this level");
        }
    }

    private static string Pascal(string prefab)
    {
        var parts = prefab.Split('_', StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(parts.Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    }
}
