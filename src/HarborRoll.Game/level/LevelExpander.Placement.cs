using System.Globalization;
using System.Numerics;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game.Level;

/// <summary>The level description's lines that place things on the piece above them: gems, checkpoints, saws, lifts, prefabs and the tutorial.</summary>
public sealed partial class LevelExpander
{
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

    /// <summary>A tutorial hand on a piece that turns asks for the view along the way out of the turn: an
    /// object of its own takes it away once the camera looks that way. On a piece that does not turn it
    /// waits for the camera button.</summary>
    private void AimTutorialHands()
    {
        foreach (var (at, piece) in tutorialHands)
        {
            if (turnedTo.TryGetValue(piece, out int turned))
            {
                line = at;
                Claim("TurnHint");
                objects.Add(Obj(("name", Str("TurnHint")), ("components", Arr(Obj(
                    ("type", Str("TurnHint")), ("Hint", Str("/HUD/TutorialHand")), ("Yaw", Num(Yaw(turned))))))));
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
        tutorialHands.Add((l.Number, piece));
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
}
