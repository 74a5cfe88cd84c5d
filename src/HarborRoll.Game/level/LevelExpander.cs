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

    /// <summary>A piece of the course: where it starts, its heading, its size and deck height.</summary>
    private sealed record Piece(string Kind, string Name, Vector3 Entry, int Heading, float Length, float Width)
    {
        public Vector3 Forward => LevelExpander.Forward(Heading);

        public Vector3 Right => LevelExpander.Right(Heading);

        public Vector3 Centre => Entry + Forward * (Length / 2f);

        public Vector3 Exit => Entry + Forward * Length;

        public bool CanTurn => Kind is "start" or "plaza" or "corner";

        public Vector3 At(float side, float along, float up) => Entry + Right * side + Forward * along + new Vector3(0, up, 0);

        /// <summary>How much higher the piece ends than it starts (a ramp's rise; 0 for a flat piece).</summary>
        public float Rise { get; init; }

        /// <summary>A place measured from the deck under it: on a ramp the slope's height at that
        /// distance (before the ramp its entry height, past it its exit height).</summary>
        public Vector3 OnDeck(float side, float along, float up) =>
            At(side, along, up + (Length > 0f ? Rise * Math.Clamp(along / Length, 0f, 1f) : 0f));
    }

    private sealed record PendingPoint(Vector3 At, float Speed, int Line);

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

    // ---- Header -------------------------------------------------------------------------------

    private void Header(LevelLine l)
    {
        if (info != null)
        {
            throw l.Fault("the level header is given twice");
        }
        l.Check(2, "chapter", "par");
        int number = (int)l.WordNumber(0, "the level number");
        if (number < 1 || number != l.WordNumber(0, "the level number"))
        {
            throw l.Fault($"expected a whole level number from 1, found \"{l.Words[0]}\"");
        }
        string title = l.Words.Count > 1 ? l.Words[1] : throw l.Fault("expected the level's title in quotes after its number");
        float par = l.Float("par", 0f);
        if (par < 0f)
        {
            throw l.Fault("par: expected seconds (0 or more)");
        }
        info = Obj(("name", Str("LevelInfo")), ("parent", Str("/Level")), ("components", Arr(Obj(
            ("type", Str("LevelInfo")), ("Number", Int(number)), ("Title", Str(title)), ("Chapter", Str(l.Option("chapter") ?? "")), ("Par", Num(par))))));
        overrides.Add(Obj(("path", Str("/HUD/LevelTitle")), ("set", Obj(("Label.Text", Str($"Level {number}"))))));
    }

    private void Look(LevelLine l)
    {
        l.Check(1);
        string name = l.Word(0, "the look's name (harbour, timber, market, windy, ice, storm)");
        objects.Add(Obj(("use", Str("look_" + name)), ("name", Str("Look")), ("parent", Str("/Level"))));
        // The chapter's decks, for the pieces after this line.
        (woodDeck, stoneDeck) = name switch
        {
            "timber" => ("sawdust_planks", "stone"),
            "market" => ("market_deck", "stone"),
            "windy" => ("weathered_planks", "rock"),
            "ice" => ("frost_deck", "snow"),
            "storm" => ("wet_planks", "wet_stone"),
            _ => ("wood_planks", "stone"),
        };
    }

    private void Bot(LevelLine l)
    {
        l.Check(0, "cruise", "time");
        cruise = l.FloatOrNull("cruise");
        timeLimit = l.FloatOrNull("time");
    }

    private void Note(LevelLine l)
    {
        l.Check(1);
        notes.Add(Str(l.Word(0, "a text in quotes")));
    }

    // ---- Pieces -------------------------------------------------------------------------------

    private void Start(LevelLine l)
    {
        if (started)
        {
            throw l.Fault("the course has one start");
        }
        l.Check(1, "mat", "lip", "ball");
        var size = l.Size(l.Word(0, "the pier's size WIDTHxLENGTH"), "size");
        Positive(l, size.X, "width");
        Positive(l, size.Y, "length");
        started = true;
        cursor = new Vector3(0, 0, -size.Y / 2f);
        var piece = Begin("start", "StartPier", size.Y, size.X);
        Slab(piece, piece.Name, 0.5f, l.Option("mat") ?? stoneDeck);
        string lip = l.Choice("lip", "back", "back", "front", "none");
        if (lip != "none")
        {
            float along = lip == "back" ? -0.05f : size.Y + 0.05f;
            var at = piece.At(0, along, -0.2f);
            objects.Add(Box("PierEdge", at, Scale(piece.Heading, size.X + 0.2f, 0.42f, 0.3f), "stone_light", collider: true));
        }
        var ball = l.Option("ball") is { } b ? l.Place(b, "ball") : new Vector3(0, size.Y / 2f, 0);
        overrides.Add(Obj(("path", Str("/Ball")), ("position", Vec(piece.At(ball.X, ball.Y, BallHeight + ball.Z)))));
        Advance(piece);
    }

    private void Walk(LevelLine l)
    {
        l.Check(1, "w", "mat", "posts", "surface", "speed", "gems", "name");
        float length = l.WordNumber(0, "the walk's length");
        Positive(l, length, "length");
        float width = l.Float("w", 2.2f);
        Positive(l, width, "w");
        var surface = Surface(l);
        var piece = Begin("walk", l.Option("name") ?? Count("Walk"), length, width);
        Slab(piece, piece.Name, 0.3f, l.Option("mat") ?? woodDeck, surface);
        if (l.Choice("posts", "yes", "yes", "no") == "yes")
        {
            int intervals = Math.Max(1, (int)MathF.Round((length - 1f) / 3f));
            for (int i = 0; i <= intervals; i++)
            {
                float along = length <= 1f ? length / 2f : 0.5f + i * (length - 1f) / intervals;
                foreach (float side in new[] { width / 2f - 0.05f, -(width / 2f - 0.05f) })
                {
                    objects.Add(Use("post", $"{piece.Name}Post{i}{(side > 0 ? "R" : "L")}", piece.At(side, along, 0), 0f));
                }
            }
        }
        Finish(l, piece);
    }

    private Piece PlazaPiece(LevelLine l, string kind, float? square)
    {
        float length;
        float width;
        if (square is { } s)
        {
            length = s;
            width = s;
        }
        else
        {
            string w = l.Word(0, "the plaza's length (or WIDTHxLENGTH)");
            if (w.Contains('x', StringComparison.Ordinal))
            {
                var size = l.Size(w, "size");
                width = size.X;
                length = size.Y;
            }
            else
            {
                length = l.ParseNumber(w, "length");
                width = l.Float("w", length);
            }
        }
        Positive(l, length, "length");
        Positive(l, width, "width");
        var surface = Surface(l);
        var piece = Begin(kind, l.Option("name") ?? Count(kind == "corner" ? "Corner" : "Plaza"), length, width);
        Slab(piece, piece.Name, 0.5f, l.Option("mat") ?? stoneDeck, surface);
        if (l.Flag("checkpoint"))
        {
            AddCheckpoint(l, piece, new Vector2(0, length / 2f), "trigger");
        }
        if (l.Has("lamp"))
        {
            float sign = l.Choice("lamp", "left", "left", "right") == "right" ? 1f : -1f;
            objects.Add(Use("lamp", piece.Name + "Lamp", piece.At(sign * (width / 2f - 0.4f), length - 0.4f, 0), Yaw(piece.Heading)));
        }
        return piece;
    }

    private void Plaza(LevelLine l, string kind)
    {
        var flags = l.Words.Contains("checkpoint") ? 1 : 0;
        l.Check(1 + flags, "w", "mat", "lamp", "speed", "gems", "trigger", "name", "surface");
        var piece = PlazaPiece(l, kind, null);
        Finish(l, piece);
    }

    private void Corner(LevelLine l)
    {
        var flags = l.Words.Contains("checkpoint") ? 1 : 0;
        l.Check(1 + flags, "size", "mat", "lamp", "speed", "gems", "trigger", "name", "surface");
        string dir = l.Word(0, "the way the corner turns", "left", "right");
        l.Words.RemoveAt(0);
        float size = l.Float("size", 5f);
        var piece = PlazaPiece(l, "corner", size);
        Gems(l, piece);
        current = piece;
        TurnAt(l, piece, dir, l.FloatOrNull("speed"));
    }

    private void Turn(LevelLine l)
    {
        l.Check(1, "speed");
        string dir = l.Word(0, "the way the course turns", "left", "right");
        if (current == null || !current.CanTurn)
        {
            throw l.Fault($"expected a start, plaza or corner right before the turn (the ball needs room to turn), found {current?.Kind ?? "nothing"}");
        }
        TurnAt(l, current, dir, l.FloatOrNull("speed") ?? pendingEnd?.Speed);
    }

    private void TurnAt(LevelLine l, Piece piece, string dir, float? speed)
    {
        if (piece.Heading != heading)
        {
            throw l.Fault("this piece has already turned once; add a piece before turning again");
        }
        // The plaza's own end point is replaced by the corner point: the leg ends at its centre.
        pendingEnd = null;
        heading = (heading + (dir == "right" ? 1 : 3)) % 4;
        turnedTo[piece] = heading;
        var centre = piece.Centre;
        cursor = centre + Forward(heading) * (piece.Width / 2f);
        AddPoint(centre + new Vector3(0, BallHeight, 0), speed, ("camera", Str(dir)));
    }

    private void Stones(LevelLine l)
    {
        l.Check(1, "size", "gap", "lead", "tail", "mat", "gems", "zigzag", "speed", "surface");
        float n = l.WordNumber(0, "the number of stones");
        if (n < 1 || n != MathF.Floor(n))
        {
            throw l.Fault($"expected a whole number of stones from 1, found \"{l.Words[0]}\"");
        }
        var size = l.Size(l.Option("size") ?? "1.5x1.6", "size");
        Positive(l, size.X, "stone width");
        Positive(l, size.Y, "stone length");
        float gap = l.Float("gap", 0.3f);
        float lead = l.Float("lead", gap);
        float tail = l.Float("tail", gap);
        float zigzag = l.Float("zigzag", 0f);
        if (gap < 0 || lead < 0 || tail < 0)
        {
            throw l.Fault("gap, lead and tail: expected distances of 0 or more");
        }
        var surface = Surface(l);
        int count = (int)n;
        float length = lead + count * size.Y + (count - 1) * gap + tail;
        var piece = Begin("stones", Count("Stones"), length, size.X);
        string mat = l.Option("mat") ?? stoneDeck;
        for (int i = 0; i < count; i++)
        {
            float along = lead + i * (size.Y + gap) + size.Y / 2f;
            float side = zigzag == 0 ? 0 : (i % 2 == 0 ? zigzag : -zigzag);
            var centre = piece.At(side, along, -0.25f);
            objects.Add(Box(Count("Stone"), centre, Scale(piece.Heading, size.X, 0.5f, size.Y), mat, collider: true, surface));
        }
        Finish(l, piece);
    }

    private void Ramp(LevelLine l)
    {
        l.Check(1, "rise", "w", "mat", "gems", "speed");
        float length = l.WordNumber(0, "the ramp's length");
        Positive(l, length, "length");
        float rise = l.FloatOrNull("rise") ?? throw l.Fault("expected rise=H (how much higher the ramp ends; negative for down)");
        float width = l.Float("w", 2.2f);
        Positive(l, width, "w");
        var piece = Begin("ramp", Count("Ramp"), length, width) with { Rise = rise };
        current = piece;
        float slope = MathF.Atan2(rise, length);
        float along = MathF.Sqrt(length * length + rise * rise);
        var fwd = piece.Forward;
        var normal = new Vector3(0, MathF.Cos(slope), 0) - fwd * MathF.Sin(slope);
        var top = piece.Entry + fwd * (length / 2f) + new Vector3(0, rise / 2f, 0);
        var centre = top - normal * 0.15f;
        objects.Add(Obj(
            ("name", Str(piece.Name)), ("parent", Str("/Level")),
            ("position", Vec(centre)), ("rotation", Vec(new Vector3(-slope * 180f / MathF.PI, Yaw(piece.Heading), 0))),
            ("scale", Vec(new Vector3(width, 0.3f, along))),
            ("components", Arr(Renderer(l.Option("mat") ?? woodDeck), Obj(("type", Str("BoxCollider")))))));
        Finish(l, piece);
        cursor += new Vector3(0, rise, 0);
    }

    private void Gap(LevelLine l)
    {
        bool kicker = l.Flag("kicker");
        l.Check(1, "rise");
        float length = l.WordNumber(0, "the gap's length");
        Positive(l, length, "length");
        if (kicker)
        {
            Kicker(l);
        }
        var piece = Begin("gap", Count("Gap"), length, 0f);
        Finish(l, piece);
        // A lift in the gap carries the ball up or down: the course goes on at the new height.
        cursor += new Vector3(0, l.Float("rise", 0f), 0);
    }

    private void Raft(LevelLine l)
    {
        bool wait = l.Flag("wait");
        l.Check(1, "w", "count", "travel", "from", "mode", "raft", "speed", "gems");
        float length = l.WordNumber(0, "the channel's length");
        Positive(l, length, "length");
        float width = l.Float("w", 4.4f);
        Positive(l, width, "w");
        int count = (int)l.Float("count", 1f);
        if (count < 1)
        {
            throw l.Fault("count: expected 1 or more rafts");
        }
        float travel = l.Float("travel", 1f);
        string mode = l.Choice("mode", "across", "across", "along");
        var piece = Begin("raft", Count("Channel"), length, width);
        var axisOfHeading = piece.Heading % 2 == 0 ? 2 : 0;
        if (mode == "across")
        {
            float first = l.Choice("from", "right", "right", "left") == "right" ? 1f : -1f;
            float slot = length / count;
            for (int i = 0; i < count; i++)
            {
                float along = (i + 0.5f) * slot;
                float side = (i % 2 == 0 ? first : -first) * travel;
                var middle = piece.At(0, along, 0);
                int axis = 2 - axisOfHeading;
                string name = Count("Raft");
                objects.Add(RaftObject(name, piece, piece.At(side, along, 0), width, slot - 0.02f, axis, Coord(middle, axis) - travel, Coord(middle, axis) + travel));
                if (wait)
                {
                    AddPoint(piece.At(0, along - slot / 2f - 0.6f, BallHeight), null,
                        ("waitFor", Obj(("object", Str("/Level/" + name)), ("near", Vec(middle - new Vector3(0, MoverDepth, 0))), ("within", Num(0.3f)))));
                }
            }
        }
        else
        {
            float raftLength = l.Float("raft", MathF.Min(3f, length / 2f));
            if (raftLength <= 0f || raftLength >= length)
            {
                throw l.Fault("raft: expected the raft's length, above 0 and shorter than the channel");
            }
            string name = Count("Raft");
            var near = piece.At(0, raftLength / 2f, 0);
            var far = piece.At(0, length - raftLength / 2f, 0);
            float span = length - raftLength;
            objects.Add(AlongRaftObject(name, piece, near, width, raftLength - 0.02f, span));
            // The deck is what moves (and what the ball rides); it rests at each end of the channel.
            string path = "/Level/" + name + "/Deck";
            var depth = new Vector3(0, MoverDepth, 0);
            // Go as the raft comes in to the near end: the whole rest there is ahead, time to roll on.
            AddPoint(piece.At(0, -0.6f, BallHeight), null,
                ("waitFor", Obj(("object", Str(path)), ("near", Vec(near - depth)), ("within", Num(AlongRaftWatch)), ("moving", Vec(-piece.Forward)))));
            AddPoint(new Vector3(0, BallHeight + MoverDepth, 0), null,
                ("ride", Str(path)),
                ("waitFor", Obj(("object", Str(path)), ("near", Vec(far - depth)), ("within", Num(0.3f)))));
        }
        Finish(l, piece);
    }

    /// <summary>Speed of a channel's shuttling raft between its rests, units per second.</summary>
    private const float AlongRaftSpeed = 1.8f;

    /// <summary>How far from the near end the bot sees a shuttling raft coming in and sets off.</summary>
    private const float AlongRaftWatch = 0.6f;

    /// <summary>A raft shuttling the channel's length (prefab along_raft): each way in two legs by the
    /// middle at <see cref="AlongRaftSpeed"/>, with a rest of one leg at each end.</summary>
    private JObject AlongRaftObject(string name, Piece piece, Vector3 near, float width, float length, float travel)
    {
        var node = new Vector3(0, -MoverDepth, 0);
        var set = Obj(
            ("PathFollower.MoveSpeed", Num(AlongRaftSpeed / (travel / 2f))),
            ("Deck:BoxCollider.Size", Vec(new Vector3(width, 0.3f, length))),
            ("Deck/Planks:scale", Vec(new Vector3(width, 0.3f, length))),
            ("Deck/TrimA:position", Vec(new Vector3(0, -0.25f, -(length / 2f - 0.2f)))),
            ("Deck/TrimA:scale", Vec(new Vector3(width * 0.96f, 0.2f, 0.25f))),
            ("Deck/TrimB:position", Vec(new Vector3(0, -0.25f, length / 2f - 0.2f))),
            ("Deck/TrimB:scale", Vec(new Vector3(width * 0.96f, 0.2f, 0.25f))),
            ("Node1:position", Vec(node + new Vector3(0, 0, 0.02f))),
            ("Node2:position", Vec(node + new Vector3(0, 0, travel / 2f))),
            ("Node3:position", Vec(node + new Vector3(0, 0, travel))),
            ("Node4:position", Vec(node + new Vector3(0, 0, travel - 0.02f))),
            ("Node5:position", Vec(node + new Vector3(0, 0, travel / 2f))));
        var o = Use("along_raft", name, near, Yaw(piece.Heading));
        o.Members.Add(("set", set, line));
        return o;
    }

    private JObject RaftObject(string name, Piece piece, Vector3 at, float width, float length, int axis, float low, float high)
    {
        var set = Obj(
            ("BoxCollider.Size", Vec(new Vector3(width, 0.3f, length))),
            ("objrct_move.starty", Num(low)), ("objrct_move.endy", Num(high)),
            ("objrct_move.ishorizontal", Bool(axis == 0)), ("objrct_move.zpos", Bool(axis == 2)),
            ("Deck:scale", Vec(new Vector3(width, 0.3f, length))),
            ("TrimA:position", Vec(new Vector3(0, -0.25f, -(length / 2f - 0.2f)))),
            ("TrimA:scale", Vec(new Vector3(width * 0.96f, 0.2f, 0.25f))),
            ("TrimB:position", Vec(new Vector3(0, -0.25f, length / 2f - 0.2f))),
            ("TrimB:scale", Vec(new Vector3(width * 0.96f, 0.2f, 0.25f))));
        var o = Use("raft", name, at, Yaw(piece.Heading));
        o.Members.Add(("set", set, line));
        return o;
    }

    private void Dock(LevelLine l)
    {
        l.Check(1, "mat", "boat", "end", "name");
        var size = l.Size(l.Word(0, "the dock's size WIDTHxLENGTH"), "size");
        Positive(l, size.X, "width");
        Positive(l, size.Y, "length");
        var piece = Begin("dock", l.Option("name") ?? "Dock", size.Y, size.X);
        Slab(piece, piece.Name, 0.5f, l.Option("mat") ?? stoneDeck);
        for (int i = 0; i < 2; i++)
        {
            float side = (i == 0 ? -1 : 1) * (size.X / 2f - 0.5f);
            objects.Add(Use("bollard", $"{piece.Name}Bollard{i + 1}", piece.At(side, size.Y - 0.45f, 0), 0f));
        }
        if (l.Choice("boat", "yes", "yes", "no") == "yes")
        {
            objects.Add(Use("boat", "Boat", piece.At(0, size.Y + 1.25f, 0), Yaw(piece.Heading)));
        }
        float end = l.Float("end", 0.5f);
        Finish(l, piece);
        // The last point (into the boat) is written after the lines placed on the dock.
        finalPoint = (piece.At(0, size.Y + end, BallHeight), line);
        ended = true;
    }

    /// <summary>Starts a piece at the cursor, ending the one before it.</summary>
    private Piece Begin(string kind, string name, float length, float width)
    {
        if (!started)
        {
            throw new SceneFileException(file, line, null, null, $"{kind}: expected \"start WxL\" before the first piece");
        }
        FlushEnd();
        var piece = new Piece(kind, name, cursor, heading, length, width);
        current = piece;
        return piece;
    }

    /// <summary>Moves the cursor to the piece's end; its far-end route point waits for the next piece.</summary>
    private void Advance(Piece piece)
    {
        cursor = piece.Exit;
    }

    private void Finish(LevelLine l, Piece piece)
    {
        Gems(l, piece);
        Advance(piece);
        if (l.FloatOrNull("speed") is { } speed)
        {
            pendingEnd = new PendingPoint(piece.Exit + new Vector3(0, BallHeight, 0), speed, line);
        }
    }

    private void FlushEnd()
    {
        if (pendingEnd is { } p)
        {
            pendingEnd = null;
            points.Add(Obj(("at", Vec(p.At)), ("speed", Num(p.Speed))));
        }
    }

    private void Gems(LevelLine l, Piece piece)
    {
        if (l.Option("gems") is not { } g)
        {
            return;
        }
        float n = l.ParseNumber(g, "gems");
        if (n < 1 || n != MathF.Floor(n))
        {
            throw l.Fault($"gems: expected a whole number from 1, found \"{g}\"");
        }
        for (int i = 0; i < (int)n; i++)
        {
            objects.Add(Use("gem", Count("Gem"), piece.OnDeck(0, (i + 0.5f) * piece.Length / n, 0), 0f));
        }
    }

    /// <summary>The deck surface a piece asks for with surface=NAME, or null for the plain deck.</summary>
    private static Surface? Surface(LevelLine l)
    {
        if (l.Option("surface") is not { } name)
        {
            return null;
        }
        return Surfaces.Find(name) ?? throw l.Fault($"surface: expected one of {Surfaces.Names}, found \"{name}\"");
    }

    private void Slab(Piece piece, string name, float thickness, string material, Surface? surface = null)
    {
        var centre = piece.At(0, piece.Length / 2f, -thickness / 2f);
        objects.Add(Box(name, centre, Scale(piece.Heading, piece.Width, thickness, piece.Length), material, collider: true, surface));
    }

    // ---- What stands on a piece ---------------------------------------------------------------

    private Piece Here(LevelLine l) => current ?? throw l.Fault("expected a piece (start, walk, plaza ...) before this line: it places things on the piece above it");

    private void Gem(LevelLine l)
    {
        l.Check(1, "side", "up", "name");
        var piece = Here(l);
        float along = l.WordNumber(0, "the gem's distance along the piece");
        string name = l.Option("name") ?? Count("Gem");
        objects.Add(Use("gem", name, piece.OnDeck(l.Float("side", 0f), along, l.Float("up", 0f)), 0f));
    }

    private void Gems(LevelLine l)
    {
        l.Check(int.MaxValue, "side", "up");
        var piece = Here(l);
        if (l.Words.Count == 0)
        {
            throw l.Fault("expected the gems' distances along the piece, e.g. gems 2 4.5 7");
        }
        for (int i = 0; i < l.Words.Count; i++)
        {
            float along = l.ParseNumber(l.Words[i], "distance");
            objects.Add(Use("gem", Count("Gem"), piece.OnDeck(l.Float("side", 0f), along, l.Float("up", 0f)), 0f));
        }
    }

    private void CheckpointLine(LevelLine l)
    {
        l.Check(0, "at", "size", "name");
        var piece = Here(l);
        var at = l.Option("at") is { } a ? l.Place(a, "at") : new Vector3(0, piece.Length / 2f, 0);
        AddCheckpoint(l, piece, new Vector2(at.X, at.Y), "size");
    }

    private void AddCheckpoint(LevelLine l, Piece piece, Vector2 at, string sizeKey)
    {
        var o = Use("checkpoint", null, piece.At(at.X, at.Y, 0), 0f);
        if (l.FloatOrNull(sizeKey) is { } size)
        {
            Positive(l, size, sizeKey);
            o.Members.Add(("set", Obj(("BoxCollider.Size", Vec(new Vector3(size, 1.4f, size)))), line));
        }
        if (l.Option("name") is { } name)
        {
            Claim(name);
            o.Members.Insert(1, ("name", Str(name), line));
        }
        else
        {
            checkpoints.Add(o);
        }
        checkpointPieces.Add((o, piece));
        objects.Add(o);
    }

    /// <summary>Each checkpoint faces the way the course leaves its piece (a corner's checkpoint the way
    /// the corner turns): the camera looks that way when the ball comes back there. The checkpoint
    /// itself is turned with its piece's heading, so its flag stands ahead of the pad on the left,
    /// beside the course; on a piece that turns left it takes a further quarter turn right, so the
    /// flag stands at the far right, on the outside of the turn, never in the way out.</summary>
    private void FaceCheckpoints()
    {
        foreach (var (o, piece) in checkpointPieces)
        {
            line = o.Line;
            int facing = turnedTo.TryGetValue(piece, out int turned) ? turned : piece.Heading;
            int standing = (facing - piece.Heading + 4) % 4 == 3 ? (piece.Heading + 1) % 4 : piece.Heading;
            if (standing != 0)
            {
                o.Members.Add(("turn", Num(Yaw(standing)), o.Line));
            }
            var value = ("CheckpointFacing.Yaw", (JNode)Num(Yaw(facing)), o.Line);
            if (o.Get("set") is JObject set)
            {
                set.Members.Add(value);
            }
            else
            {
                o.Members.Add(("set", Obj(("CheckpointFacing.Yaw", Num(Yaw(facing)))), o.Line));
            }
        }
    }

    private void NameCheckpoints()
    {
        for (int i = 0; i < checkpoints.Count; i++)
        {
            string name = checkpoints.Count == 1 ? "Checkpoint" : "Checkpoint" + (char)('A' + i % 26) + (i >= 26 ? (i / 26).ToString(CultureInfo.InvariantCulture) : "");
            Claim(name);
            var o = checkpoints[i];
            o.Members.Insert(1, ("name", Str(name), o.Line));
        }
    }

    private void Saw(LevelLine l, string prefab, string baseName, float defaultSize)
    {
        l.Check(0, "at", "size", "name", "turn", "stand");
        var piece = Here(l);
        var at = l.Place(l.Option("at") ?? throw l.Fault("expected at=SIDE,ALONG"), "at");
        float size = l.Float("size", defaultSize);
        Positive(l, size, "size");
        string name = l.Option("name") ?? Count(baseName);
        var o = Use(prefab, name, piece.At(at.X, at.Y, at.Z), Yaw(piece.Heading) + l.Float("turn", 0f));
        var set = Obj(("Blade:scale", Vec(new Vector3(size, 1f, size))));
        if (prefab == "saw" && l.Choice("stand", "deck", "deck", "water") == "water")
        {
            // A saw beside the deck stands on a tall post rising out of the water.
            set.Members.Add(("Post:position", Vec(new Vector3(0, -0.3f, 0)), line));
            set.Members.Add(("Post:scale", Vec(new Vector3(0.3f, 1.4f, 0.3f)), line));
        }
        o.Members.Add(("set", set, line));
        objects.Add(o);
    }

    private void Lift(LevelLine l)
    {
        l.Check(0, "at", "from", "to", "name", "rails");
        var piece = Here(l);
        var at = l.Place(l.Option("at") ?? throw l.Fault("expected at=SIDE,ALONG"), "at");
        float from = l.FloatOrNull("from") ?? throw l.Fault("expected from=LOW (the deck's lowest height)");
        float to = l.FloatOrNull("to") ?? throw l.Fault("expected to=HIGH (the deck's highest height)");
        if (to <= from)
        {
            throw l.Fault("expected to= above from=");
        }
        string? name = l.Option("name");
        if (name == null && !names.Contains("Lift"))
        {
            name = "Lift";
            counters["Lift"] = 1;
        }
        name ??= Count("Lift");
        var foot = piece.At(at.X, at.Y, 0);
        var o = Use("lift", name, foot + new Vector3(0, from, 0), Yaw(piece.Heading));
        o.Members.Add(("set", Obj(("objrct_move.starty", Num(foot.Y + from - MoverDepth)), ("objrct_move.endy", Num(foot.Y + to - MoverDepth))), line));
        objects.Add(o);
        if (l.Choice("rails", "yes", "yes", "no") == "yes")
        {
            objects.Add(Use("lift_rails", name + "Rails", foot, Yaw(piece.Heading)));
        }
    }

    private void Put(LevelLine l)
    {
        var piece = Here(l);
        string prefab = l.Word(0, "the prefab's name (a file in content/templates)");
        var o = new JObject { Line = line };
        o.Members.Add(("use", Str(prefab), line));
        string name = l.Option("name") ?? Count(Pascal(prefab));
        Claim(name);
        o.Members.Add(("name", Str(name), line));
        var set = new JObject { Line = line };
        string? parent = l.Option("parent");
        o.Members.Add(("parent", Str(parent ?? "/Level"), line));
        if (l.Words.Count > 1)
        {
            throw l.Fault($"unexpected \"{l.Words[1]}\" (options are key=value)");
        }
        if (parent == null)
        {
            var at = l.Place(l.Option("at") ?? throw l.Fault("expected at=SIDE,ALONG[,UP] (or parent=PATH for a HUD prefab)"), "at");
            o.Members.Add(("at", Vec(piece.At(at.X, at.Y, at.Z)), line));
            o.Members.Add(("turn", Num(Yaw(piece.Heading) + l.Float("turn", 0f)), line));
        }
        foreach (var (key, value) in l.Options)
        {
            if (key is "name" or "parent" or "at" or "turn")
            {
                continue;
            }
            if (key == "scale")
            {
                o.Members.Add(("scale", Value(l, value), line));
            }
            else if (key.Contains('.', StringComparison.Ordinal) || key.Contains(':', StringComparison.Ordinal))
            {
                set.Members.Add((key, Value(l, value), line));
            }
            else
            {
                throw l.Fault($"unknown option \"{key}\" (expected at, turn, name, parent, scale, Component.field or Child:Component.field)");
            }
        }
        if (set.Members.Count > 0)
        {
            o.Members.Add(("set", set, line));
        }
        objects.Add(o);
    }

    /// <summary>How far the ball rolls from its start before the tutorial's hint line goes.</summary>
    private const float DefaultHintDistance = 6f;

    private void Tutorial(LevelLine l)
    {
        l.Check(0, "hand", "hint", "hint_joystick", "hint_tilt", "done");
        var piece = Here(l);
        Claim("HandTrigger");
        objects.Add(Obj(
            ("name", Str("HandTrigger")), ("tag", Str("hand")), ("parent", Str("/Level")),
            ("position", Vec(piece.At(0, piece.Length / 2f - 0.5f, 0.6f))),
            ("scale", Vec(Scale(piece.Heading, piece.Width - 0.4f, 1.4f, 2.4f))),
            ("components", Arr(Obj(("type", Str("BoxCollider")), ("IsTrigger", Bool(true)))))));
        objects.Add(Obj(("use", Str("tutorial_hand")), ("parent", Str("/HUD")),
            ("set", Obj(("Text:Label.Text", Str(l.Option("hand") ?? "Turn the view here (C)"))))));
        if (l.Option("hint") is { } hint)
        {
            // The wording of the other schemes, unless given: the joystick is dragged, the table tilted.
            float done = l.Float("done", DefaultHintDistance);
            Positive(l, done, "done");
            objects.Add(Obj(("use", Str("hint")), ("parent", Str("/HUD")), ("set", Obj(
                ("Text:Label.Text", Str(hint)),
                ("ControlHint.Joystick", Str(l.Option("hint_joystick") ?? "Drag the joystick (or arrow keys) to roll to the boat")),
                ("ControlHint.Tilt", Str(l.Option("hint_tilt") ?? "Tilt with the arrow keys to roll to the boat")),
                ("ControlHint.DoneDistance", Num(done))))));
        }
        objects.Add(Obj(("use", Str("tutorial")),
            ("set", Obj(("handmanager.hand", Str("/HUD/TutorialHand")), ("handmanager.CollHand", Str("/Level/HandTrigger"))))));
    }

    // ---- The route ----------------------------------------------------------------------------

    private void Via(LevelLine l)
    {
        bool jump = l.Flag("jump");
        l.Check(1, "side", "up", "speed", "wait", "camera", "waitfor", "near", "within", "moving", "hazard", "clear", "ride");
        var piece = Here(l);
        float along = l.WordNumber(0, "the point's distance along the piece");
        float side = l.Float("side", 0f);
        float up = l.Float("up", 0f);
        var extra = new List<(string, JNode)>();
        Vector3 at;
        if (l.Option("ride") is { } ride)
        {
            at = piece.Right * side + piece.Forward * along + new Vector3(0, BallHeight + MoverDepth + up, 0);
            extra.Add(("ride", Str(ride)));
        }
        else
        {
            at = piece.At(side, along, BallHeight + up);
        }
        if (l.FloatOrNull("wait") is { } wait)
        {
            extra.Add(("wait", Num(wait)));
        }
        if (l.Option("camera") is not null)
        {
            extra.Add(("camera", Str(l.Choice("camera", "right", "left", "right"))));
        }
        if (jump)
        {
            extra.Add(("jump", Bool(true)));
        }
        if (l.Option("waitfor") is { } mover)
        {
            var near = l.Place(l.Option("near") ?? throw l.Fault("waitfor: expected near=SIDE,ALONG[,UP] (where the mover's deck should be)"), "near");
            var w = Obj(("object", Str(mover)), ("near", Vec(piece.At(near.X, near.Y, near.Z - MoverDepth))), ("within", Num(l.Float("within", 0.3f))));
            if (l.Option("moving") is not null)
            {
                string dir = l.Choice("moving", "ahead", "left", "right", "ahead", "back", "up", "down");
                var v = dir switch
                {
                    "left" => -piece.Right,
                    "right" => piece.Right,
                    "ahead" => piece.Forward,
                    "back" => -piece.Forward,
                    "up" => Vector3.UnitY,
                    _ => -Vector3.UnitY,
                };
                w.Members.Add(("moving", Vec(v), line));
            }
            extra.Add(("waitFor", w));
        }
        else if (l.Has("near") || l.Has("within") || l.Has("moving"))
        {
            throw l.Fault("near, within and moving go with waitfor=PATH");
        }
        if (l.Option("hazard") is { } hazard)
        {
            extra.Add(("hazard", Obj(("object", Str(hazard)), ("clear", Num(l.Float("clear", 1.2f))))));
        }
        else if (l.Has("clear"))
        {
            throw l.Fault("clear goes with hazard=PATH");
        }
        AddPoint(at, l.FloatOrNull("speed"), [.. extra]);
    }

    private void Hazard(LevelLine l)
    {
        l.Check(1);
        string path = l.Word(0, "the hazard's path, e.g. /Level/Saw2");
        if (!path.StartsWith('/'))
        {
            throw l.Fault($"expected an object path starting with \"/\", found \"{path}\"");
        }
        timingHazards.Add(Str(path));
    }

    /// <summary>Adds a route point; a piece's own far-end point (its speed=) stays pending until the
    /// next piece begins, so it follows the points placed on the piece.</summary>
    private void AddPoint(Vector3 at, float? speed, params (string Key, JNode Value)[] extra)
    {
        var p = Obj(("at", Vec(at)));
        if (speed is { } s)
        {
            p.Members.Add(("speed", Num(s), line));
        }
        foreach (var (k, v) in extra)
        {
            p.Members.Add((k, v, line));
        }
        points.Add(p);
    }

    // ---- The document -------------------------------------------------------------------------

    private JObject Document()
    {
        line = 1;
        var all = new List<JNode>(objects.Count + 1);
        if (info != null)
        {
            all.Add(info);
        }
        all.AddRange(objects);
        var route = Obj(("points", Arr([.. points])));
        if (cruise is { } c)
        {
            route.Members.Add(("cruise", Num(c), 1));
        }
        if (timeLimit is { } t)
        {
            route.Members.Add(("timeLimit", Num(t), 1));
        }
        if (timingHazards.Count > 0)
        {
            route.Members.Add(("timingHazards", Arr([.. timingHazards]), 1));
        }
        if (notes.Count > 0)
        {
            route.Members.Add(("notes", Arr([.. notes]), 1));
        }
        return Obj(
            ("include", Arr(Str(CommonInclude))),
            ("objects", Arr([.. all])),
            ("overrides", Arr([.. overrides])),
            ("route", route));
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

    private JObject Use(string prefab, string? name, Vector3 at, float turn)
    {
        var o = Obj(("use", Str(prefab)));
        if (name != null)
        {
            Claim(name);
            o.Members.Add(("name", Str(name), line));
        }
        o.Members.Add(("parent", Str("/Level"), line));
        o.Members.Add(("at", Vec(at), line));
        if (turn != 0f)
        {
            o.Members.Add(("turn", Num(turn), line));
        }
        return o;
    }

    private JObject Box(string name, Vector3 centre, Vector3 scale, string material, bool collider, Surface? surface = null)
    {
        Claim(name);
        var comps = collider ? Arr(Renderer(surface?.Material ?? material), Obj(("type", Str("BoxCollider")))) : Arr(Renderer(material));
        if (surface != null)
        {
            ((JObject)comps.Items[1]).Members.Add(("Friction", Num(surface.Friction), line));
            if (surface.Bounce > 0f)
            {
                comps.Items.Add(Obj(("type", Str("Bumper")), ("Shape", Str("Pad")), ("Bounce", Num(surface.Bounce)), ("Kick", Num(0)), ("Swell", Num(0))));
            }
        }
        return Obj(("name", Str(name)), ("parent", Str("/Level")), ("position", Vec(centre)), ("scale", Vec(scale)), ("components", comps));
    }

    private JObject Renderer(string material) =>
        Obj(("type", Str("MeshRenderer")), ("Mesh", Str("box")), ("Material", Str(material)), ("Static", Bool(true)));

    private JNode Value(LevelLine l, string text)
    {
        if (text is "true" or "false")
        {
            return Bool(text == "true");
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            return new JNumber { Value = d, IsInteger = d == Math.Floor(d) && !text.Contains('.', StringComparison.Ordinal), Line = line };
        }
        if (text.Contains(',', StringComparison.Ordinal))
        {
            var arr = new JArray { Line = line };
            foreach (var part in text.Split(','))
            {
                arr.Items.Add(Value(l, part));
            }
            return arr;
        }
        return Str(text);
    }

    private JObject Obj(params (string Key, JNode Value)[] members)
    {
        var o = new JObject { Line = line };
        foreach (var (k, v) in members)
        {
            o.Members.Add((k, v, line));
        }
        return o;
    }

    private JArray Arr(params JNode[] items)
    {
        var a = new JArray { Line = line };
        a.Items.AddRange(items);
        return a;
    }

    private JString Str(string s) => new() { Value = s, Line = line };

    private JNumber Num(float f) => new() { Value = Math.Round(f, 4), IsInteger = false, Line = line };

    private JNumber Int(int i) => new() { Value = i, IsInteger = true, Line = line };

    private JBool Bool(bool b) => new() { Value = b, Line = line };

    private JArray Vec(Vector3 v) => Arr(Num(v.X), Num(v.Y), Num(v.Z));
}
