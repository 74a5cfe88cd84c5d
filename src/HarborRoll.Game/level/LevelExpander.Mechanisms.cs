using System.Globalization;
using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Level;

/// <summary>The level description's lines for the mechanisms: surfaces, planks that give way, jumps,
/// sliding saws, wind, bumpers, gates and their switches (see docs/LEVELS.md).</summary>
public sealed partial class LevelExpander
{
    /// <summary>Length of a plank that gives way along the heading (its prefab's own).</summary>
    private const float PlankLength = 1.2f;

    /// <summary>Length of a kicker along the heading (its prefab's own).</summary>
    private const float KickerLength = 1.6f;

    /// <summary>planks N: a row of planks that give way, end to end over open water.</summary>
    private void Planks(LevelLine l)
    {
        l.Check(1, "w", "size", "gap", "delay", "gems", "speed", "name");
        float n = l.WordNumber(0, "the number of planks");
        if (n < 1 || n != MathF.Floor(n))
        {
            throw l.Fault($"expected a whole number of planks from 1, found \"{l.Words[0]}\"");
        }
        var size = l.Size(l.Option("size") ?? $"{l.Float("w", 2.2f).ToString(CultureInfo.InvariantCulture)}x{PlankLength.ToString(CultureInfo.InvariantCulture)}", "size");
        Positive(l, size.X, "plank width");
        Positive(l, size.Y, "plank length");
        float gap = l.Float("gap", 0.05f);
        if (gap < 0f)
        {
            throw l.Fault("gap: expected a distance of 0 or more");
        }
        float? delay = l.FloatOrNull("delay");
        if (delay is < 0f)
        {
            throw l.Fault("delay: expected seconds of 0 or more");
        }
        int count = (int)n;
        float length = count * size.Y + (count - 1) * gap;
        var piece = Begin("planks", l.Option("name") ?? Count("Planks"), length, size.X);
        for (int i = 0; i < count; i++)
        {
            // The prefab's own position puts its near edge at the place given, for its own length.
            float along = i * (size.Y + gap) + size.Y / 2f - PlankLength / 2f;
            var o = Use("fall_plank", Count("FallPlank"), piece.At(0, along, 0), Yaw(piece.Heading));
            o.Members.Add(("scale", Vec(new Vector3(size.X, 0.3f, size.Y)), line));
            if (delay is { } d)
            {
                o.Members.Add(("set", Obj(("FallPlank.Delay", Num(d))), line));
            }
            objects.Add(o);
        }
        Finish(l, piece);
    }

    /// <summary>A kicker on the last stretch of the piece before a gap (gap L kicker).</summary>
    private void Kicker(LevelLine l)
    {
        var before = current ?? throw l.Fault("kicker: expected a walk before the gap to put the kicker on");
        if (before.Kind is "gap" or "planks" or "raft")
        {
            throw l.Fault($"kicker: expected a deck before the gap (a walk, plaza or ramp), found {before.Kind}");
        }
        var o = Use("kicker", Count("Kicker"), cursor - before.Forward * KickerLength, Yaw(before.Heading));
        o.Members.Add(("scale", Vec(new Vector3(before.Width, 0.4f, KickerLength)), line));
        objects.Add(o);
    }

    /// <summary>slider ALONG: a saw shuttling across the piece in a slot (a timed hazard of the route).</summary>
    private void Slider(LevelLine l)
    {
        l.Check(1, "side", "speed", "pause", "phase", "travel", "along", "name");
        var piece = Here(l);
        float along = l.WordNumber(0, "the slider's distance along the piece");
        string name = l.Option("name") ?? Count("Saw");
        float turn = l.Flag("along") ? 90f : 0f;
        float travel = l.Float("travel", Math.Max(piece.Width / 2f + 0.4f, 0.5f));
        Positive(l, travel, "travel");
        var o = Use("saw_slider", name, piece.At(l.Float("side", 0f), along, 0), Yaw(piece.Heading) + turn);
        var set = Obj(
            ("CutterTrack.From", Vec(new Vector3(-travel, 0.2f, 0f))),
            ("CutterTrack.To", Vec(new Vector3(travel, 0.2f, 0f))));
        if (l.FloatOrNull("speed") is { } speed)
        {
            Positive(l, speed, "speed");
            set.Members.Add(("CutterTrack.Speed", Num(speed), line));
        }
        if (l.FloatOrNull("pause") is { } pause)
        {
            set.Members.Add(("CutterTrack.Pause", Num(pause), line));
        }
        if (l.FloatOrNull("phase") is { } phase)
        {
            set.Members.Add(("CutterTrack.Phase", Num(phase), line));
        }
        o.Members.Add(("set", set, line));
        objects.Add(o);
        timingHazards.Add(Str("/Level/" + name + "/Blade"));
    }

    /// <summary>wind ALONG from=left|right: a fan beside the piece blowing across it.</summary>
    private void Wind(LevelLine l)
    {
        l.Check(1, "from", "strength", "reach", "width", "gust", "duty", "phase", "name");
        var piece = Here(l);
        float along = l.WordNumber(0, "the wind's distance along the piece (the middle of the gust)");
        float sign = l.Choice("from", "left", "left", "right") == "left" ? -1f : 1f;
        string name = l.Option("name") ?? Count("Wind");
        var o = Use("wind_zone", name, piece.At(sign * (piece.Width / 2f + 0.6f), along, 0), Yaw(piece.Heading) - sign * 90f);
        var set = new JObject { Line = line };
        foreach (var (key, field) in new[] { ("strength", "Strength"), ("reach", "Reach"), ("width", "Width"), ("gust", "GustPeriod"), ("duty", "GustDuty"), ("phase", "GustPhase") })
        {
            if (l.FloatOrNull(key) is { } v)
            {
                set.Members.Add(("WindZone." + field, Num(v), line));
            }
        }
        if (set.Members.Count > 0)
        {
            o.Members.Add(("set", set, line));
        }
        objects.Add(o);
    }

    /// <summary>bumper at=SIDE,ALONG [rail]: a rubber post, or a rubber rail along the heading.</summary>
    private void Bumper(LevelLine l)
    {
        bool rail = l.Flag("rail");
        l.Check(0, "at", "kick", "bounce", "length", "name");
        var piece = Here(l);
        var at = l.Place(l.Option("at") ?? throw l.Fault("expected at=SIDE,ALONG"), "at");
        string prefab = rail ? "bumper_rail" : "bumper";
        var o = Use(prefab, l.Option("name") ?? Count(rail ? "BumperRail" : "Bumper"), piece.At(at.X, at.Y, at.Z), Yaw(piece.Heading));
        var set = new JObject { Line = line };
        if (l.FloatOrNull("kick") is { } kick)
        {
            set.Members.Add(("Bumper.Kick", Num(kick), line));
        }
        if (l.FloatOrNull("bounce") is { } bounce)
        {
            set.Members.Add(("Bumper.Bounce", Num(bounce), line));
        }
        if (l.FloatOrNull("length") is { } length)
        {
            if (!rail)
            {
                throw l.Fault("length goes with rail");
            }
            Positive(l, length, "length");
            o.Members.Add(("scale", Vec(new Vector3(0.3f, 0.35f, length)), line));
        }
        if (set.Members.Count > 0)
        {
            o.Members.Add(("set", set, line));
        }
        objects.Add(o);
    }

    /// <summary>gate ALONG [wait]: a sliding gate across the piece; with wait the route holds before it until it is open.</summary>
    private void Gate(LevelLine l)
    {
        bool wait = l.Flag("wait");
        l.Check(1, "name", "clear");
        var piece = Here(l);
        float along = l.WordNumber(0, "the gate's distance along the piece");
        string name = l.Option("name") ?? Count("Gate");
        var o = Use("gate", name, piece.At(0, along, 0), Yaw(piece.Heading));
        o.Members.Add(("set", Obj(("Door:scale", Vec(new Vector3(piece.Width + 0.1f, 1f, 0.2f)))), line));
        objects.Add(o);
        if (wait)
        {
            AddPoint(piece.At(0, along - 1.5f, BallHeight), null,
                ("hazard", Obj(("object", Str("/Level/" + name + "/Door")), ("clear", Num(l.Float("clear", 2f))))));
        }
        else if (l.Has("clear"))
        {
            throw l.Fault("clear goes with wait");
        }
    }

    /// <summary>switch ALONG gate=NAME [time=S]: a pressure plate that opens the gate (for S seconds after the ball leaves; 0: while on it).</summary>
    private void Switch(LevelLine l)
    {
        l.Check(1, "side", "gate", "time", "name");
        var piece = Here(l);
        float along = l.WordNumber(0, "the switch's distance along the piece");
        string gate = l.Option("gate") ?? throw l.Fault("expected gate=NAME (the gate it opens, e.g. Gate1)");
        var o = Use("switch_plate", l.Option("name") ?? Count("Switch"), piece.At(l.Float("side", 0f), along, 0), Yaw(piece.Heading));
        var set = Obj(("PressurePlate.Gate", Str(gate.StartsWith('/') ? gate : "/Level/" + gate)));
        if (l.FloatOrNull("time") is { } time)
        {
            if (time < 0f)
            {
                throw l.Fault("time: expected seconds of 0 or more");
            }
            set.Members.Add(("PressurePlate.OpenTime", Num(time), line));
        }
        o.Members.Add(("set", set, line));
        objects.Add(o);
    }
}
