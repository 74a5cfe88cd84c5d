/*
 * Turns each course line into level objects and moves the course on, so that the next line builds
 * where the last one ended. A typical method checks the line's options, reads and validates sizes,
 * opens a piece with Begin at the shared cursor and heading, adds its objects in that piece's own
 * side, along and up measures, and closes with Finish. Turns go through TurnAt, which changes the
 * heading and moves the cursor to the piece's side. Lines that place things later rely on current
 * being the piece last built, so the order of lines matters.
 */
using System.Numerics;

namespace HarborRoll.Game.Level;

/// <summary>The level description's course pieces: start, walks, plazas, corners and turns, stones, ramps, gaps and the dock.</summary>
public sealed partial class LevelExpander
{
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
        // Backs up half a length so that, with the heading along +Z, the pier is centred on the
        // world's origin: a length of 6 runs from z = -3 to z = 3.
        cursor = new Vector3(0, 0, -size.Y / 2f);
        var piece = Begin("start", "StartPier", size.Y, size.X);
        Slab(piece, piece.Name, 0.5f, l.Option("mat") ?? stoneDeck);
        string lip = l.Choice("lip", "back", "back", "front", "none");
        if (lip != "none")
        {
            float along = lip == "back" ? -0.05f : size.Y + 0.05f;
            // With a height of 0.42 centred 0.2 below the deck, the lip's top ends 0.01 above it,
            // so the edge shows but barely rises over the deck.
            var at = piece.At(0, along, -0.2f);
            objects.Add(Box("PierEdge", at, Scale(piece.Heading, size.X + 0.2f, 0.42f, 0.3f), "stone_light", collider: true));
        }
        var ball = l.Option("ball") is { } b ? l.Place(b, "ball") : new Vector3(0, size.Y / 2f, 0);
        // Place gives side, along and up in X, Y and Z, so ball.Y is a distance along the pier and
        // ball.Z is extra height on top of BallHeight.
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
            // Post pairs stand half a unit in from both ends, with spacing kept near 3. A length
            // of 10 gives 9 / 3 = 3 intervals, so pairs at 0.5, 3.5, 6.5 and 9.5. Max keeps the
            // divisor below at least 1 on short walks.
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

    /// <summary>
    /// Builds the pad shared by plazas and corners and leaves closing it to the caller: Plaza calls
    /// Finish, Corner calls TurnAt. With square set, both sides take that size and the line's words
    /// are not read for one. Otherwise "4x6" means width 4 and length 6, while a single number is
    /// the length, and the width too unless w is given.
    /// </summary>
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
        // The bare word checkpoint is still among the words at this point, because PlazaPiece
        // reads the flag only later, so the count allowed by Check has to grow by one.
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
        // Corner does not go through Finish, so it sets current itself; the lines below it then
        // place things on the corner.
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
        // Without a speed of its own the turn takes the one held by the pending end point. It has
        // to be read here, before TurnAt clears pendingEnd.
        TurnAt(l, current, dir, l.FloatOrNull("speed") ?? pendingEnd?.Speed);
    }

    private void TurnAt(LevelLine l, Piece piece, string dir, float? speed)
    {
        // A piece keeps the heading it was built with, so a difference means the course has
        // already turned on it. This also stops a turn line right after a corner, which passes
        // CanTurn but has turned itself.
        if (piece.Heading != heading)
        {
            throw l.Fault("this piece has already turned once; add a piece before turning again");
        }
        // The plaza's own end point is replaced by the corner point: the leg ends at its centre.
        pendingEnd = null;
        // Headings count quarter turns from 0 to 3. Left adds 3 rather than subtracting 1, so the
        // value stays in range: from 0, left gives 3.
        heading = (heading + (dir == "right" ? 1 : 3)) % 4;
        // FaceCheckpoints and AimTutorialHands look the piece up here to aim along the way out of
        // the turn.
        turnedTo[piece] = heading;
        var centre = piece.Centre;
        // After a quarter turn, the piece's width lies along the new heading, so half of it
        // reaches the edge. This replaces a cursor left at the far end.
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
        // Gaps lie only between stones, hence count - 1; lead and tail cover the two ends. Five
        // stones of 1.6 with 0.3 everywhere give 0.3 + 8 + 1.2 + 0.3 = 9.8, with the first centre
        // at 1.1 and the last at 8.7.
        float length = lead + count * size.Y + (count - 1) * gap + tail;
        var piece = Begin("stones", Count("Stones"), length, size.X);
        string mat = l.Option("mat") ?? stoneDeck;
        for (int i = 0; i < count; i++)
        {
            float along = lead + i * (size.Y + gap) + size.Y / 2f;
            // The first stone goes to the right by zigzag, the second as far to the left, and so
            // on; a negative value starts on the left.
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
        // The with expression makes a new record, so current must point at this copy: OnDeck needs
        // its Rise to lift gems along the slope. On a ramp of length 4 and rise 1, a gem at 2
        // stands 0.5 higher.
        var piece = Begin("ramp", Count("Ramp"), length, width) with { Rise = rise };
        current = piece;
        float slope = MathF.Atan2(rise, length);
        // The box follows the slope, so it needs the hypotenuse: length 4 and rise 3 give a box 5
        // long.
        float along = MathF.Sqrt(length * length + rise * rise);
        var fwd = piece.Forward;
        var normal = new Vector3(0, MathF.Cos(slope), 0) - fwd * MathF.Sin(slope);
        var top = piece.Entry + fwd * (length / 2f) + new Vector3(0, rise / 2f, 0);
        // Half the 0.3 thickness is taken off along the slope's normal, not straight down, so the
        // box's upper face runs exactly from the entry height to the raised end.
        var centre = top - normal * 0.15f;
        objects.Add(Obj(
            ("name", Str(piece.Name)), ("parent", Str("/Level")),
            ("position", Vec(centre)), ("rotation", Vec(new Vector3(-slope * 180f / MathF.PI, Yaw(piece.Heading), 0))),
            ("scale", Vec(new Vector3(width, 0.3f, along))),
            ("components", Arr(Renderer(l.Option("mat") ?? woodDeck), Obj(("type", Str("BoxCollider")))))));
        Finish(l, piece);
        // Piece.Exit stays at the entry height whatever the rise, so the climb is added here for
        // the next piece to meet the ramp's top.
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
            // Runs before Begin opens the gap, while the course still stands at the end of the
            // previous piece.
            Kicker(l);
        }
        // No slab is laid and the width is 0: the piece only carries the course over its length.
        // Its Rise stays 0, so OnDeck measures from the entry height even when the gap has a rise.
        var piece = Begin("gap", Count("Gap"), length, 0f);
        Finish(l, piece);
        // A lift in the gap carries the ball up or down: the course goes on at the new height.
        cursor += new Vector3(0, l.Float("rise", 0f), 0);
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
        // Measured past the dock's far edge: on a dock 5 long, the default puts the last point at
        // 5.5 along.
        float end = l.Float("end", 0.5f);
        Finish(l, piece);
        // The last point (into the boat) is written after the lines placed on the dock.
        finalPoint = (piece.At(0, size.Y + end, BallHeight), line);
        ended = true;
    }
}
