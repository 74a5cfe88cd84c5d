/*
 * Turns the via and hazard statements of a level description into JSON nodes. Statement calls Via
 * or Hazard for each such line in written order. Via works out a position from the piece that Here
 * returns, gathers the optional members and passes both to AddPoint, which appends to points;
 * Hazard appends a path to timingHazards. New members are stamped with the line field, which Run
 * must set before the statement is handled.
 */
using System.Numerics;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game.Level;

/// <summary>The level description's route lines: the bot's points along the course and the hazards it times.</summary>
public sealed partial class LevelExpander
{
    // ---- The route ----------------------------------------------------------------------------

    private void Via(LevelLine l)
    {
        // Flag takes the word out of Words, so it must run before Check, which allows one word,
        // and before WordNumber reads word 0.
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
            // The piece gives only directions here, not its position, so the point is an offset.
            // With up=0 its height is 0.5 + 0.15 = 0.65, because a mover's origin lies MoverDepth
            // below its deck top.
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
            // The author gives the deck's height, but the node holds the origin's: an UP of 0
            // becomes -0.15.
            var w = Obj(("object", Str(mover)), ("near", Vec(piece.At(near.X, near.Y, near.Z - MoverDepth))), ("within", Num(l.Float("within", 0.3f))));
            if (l.Option("moving") is not null)
            {
                string dir = l.Choice("moving", "ahead", "left", "right", "ahead", "back", "up", "down");
                // Choice has already rejected other words, so the last arm is reached only by
                // "down".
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
            // Without waitfor these options would otherwise be dropped silently.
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
        // A null speed leaves the member out instead of writing a zero.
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
}
