using System.Numerics;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game.Level;

/// <summary>The level description's rafts: the piece that crosses a channel, and the raft objects it places.</summary>
public sealed partial class LevelExpander
{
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
}
