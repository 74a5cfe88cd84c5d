using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Level;

/// <summary>Laying pieces end to end: the cursor, each piece's far-end point, its gems and its deck slab.</summary>
public sealed partial class LevelExpander
{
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
}
