using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Keeps a UI that does not change from frame to frame in a texture, so that a steady HUD costs one
/// texture read per covered pixel instead of its shapes, shadows and outlined text drawn over each
/// other. Each frame the UI is first walked without drawing: every shape, picture and run of text
/// it would draw is folded into a signature and the 32-pixel tiles it touches are marked. A UI whose
/// signature has held for <see cref="SteadyFrames"/> frames is drawn once into the texture (colours
/// premultiplied by their coverage) and from then on copied over the marked tiles only; a UI that
/// changes is drawn straight to the screen as before. The texture holds only the boxes around the
/// marked tiles, packed together (<see cref="UiCacheLayout"/>), not the whole window: the UI is drawn
/// into it once per box, moved and clipped to the box's place.
/// </summary>
internal static class UiFrameCache
{
    /// <summary>Frames a signature must hold before the UI is drawn into the texture.</summary>
    public const int SteadyFrames = 2;

    public const int Tile = 32;

    private const ulong Prime = 0x100000001B3UL;
    private const ulong Offset = 0xCBF29CE484222325UL;

    private static bool[] tiles = [];
    private static int tilesX;
    private static int tilesY;
    private static ulong hash;
    private static ulong lastHash;
    private static int steady;
    private static bool hasCache;
    private static ulong cacheHash;
    private static RenderTexture2D target;
    private static bool created;
    private static readonly UiCacheLayout Layout = new();
    /// <summary>The tiles each node's drawing marked in the last walk (X1 below X0 for none).</summary>
    private static TileBounds[] nodeTiles = [];
    private static int currentNode = -1;
    private static int capturedWidth;
    private static int capturedHeight;

    /// <summary>True while the UI is walked for its signature: the painters note what they would draw instead of drawing.</summary>
    public static bool Recording { get; private set; }

    /// <summary>What the frame's UI pass does with the signature just taken.</summary>
    public enum Action
    {
        /// <summary>Draw to the screen (the UI changed lately).</summary>
        Direct,

        /// <summary>Draw into the texture, then copy it over the marked tiles.</summary>
        Capture,

        /// <summary>Copy the texture drawn earlier over the marked tiles.</summary>
        Reuse,
    }

    /// <summary>Starts the walk for a frame of this size.</summary>
    public static void BeginRecording(int width, int height)
    {
        tilesX = (width + Tile - 1) / Tile;
        tilesY = (height + Tile - 1) / Tile;
        if (tiles.Length < tilesX * tilesY)
        {
            tiles = new bool[tilesX * tilesY];
        }
        Array.Clear(tiles, 0, tilesX * tilesY);
        hash = Offset;
        Mix(width);
        Mix(height);
        Mix(UiAtlas.Version);
        currentNode = -1;
        Recording = true;
    }

    /// <summary>During the walk: what follows is node <paramref name="index"/>'s drawing.</summary>
    public static void BeginNode(int index)
    {
        if (!Recording)
        {
            return;
        }
        if (nodeTiles.Length <= index)
        {
            Array.Resize(ref nodeTiles, Math.Max(64, (index + 1) * 2));
        }
        nodeTiles[index] = new TileBounds(int.MaxValue, int.MaxValue, -1, -1);
        currentNode = index;
    }

    /// <summary>Whether node <paramref name="index"/> of the last walk draws anything inside capture place
    /// <paramref name="place"/>: the others are left out of that place's pass.</summary>
    public static bool NodeInPlace(int index, int place)
    {
        if (index >= nodeTiles.Length)
        {
            return true;
        }
        var b = nodeTiles[index];
        var p = Layout.Places[place];
        int px0 = p.ScreenX / Tile, py0 = p.ScreenY / Tile;
        int px1 = (p.ScreenX + p.Width - 1) / Tile, py1 = (p.ScreenY + p.Height - 1) / Tile;
        return b.X1 >= b.X0 && b.X0 <= px1 && px0 <= b.X1 && b.Y0 <= py1 && py0 <= b.Y1;
    }

    private readonly record struct TileBounds(int X0, int Y0, int X1, int Y1);

    /// <summary>Ends the walk and decides the frame (see <see cref="Action"/>); <paramref name="textureFits"/>
    /// says whether the texture exists at the frame's size (<see cref="TextureFits"/>).</summary>
    public static Action EndRecording(bool textureFits)
    {
        Recording = false;
        steady = hash == lastHash ? steady + 1 : 0;
        lastHash = hash;
        if (hasCache && cacheHash == hash && textureFits)
        {
            return Action.Reuse;
        }
        hasCache = false;
        return steady >= SteadyFrames ? Action.Capture : Action.Direct;
    }

    /// <summary>The signature of the walk that ended last.</summary>
    public static ulong Signature => lastHash;

    public static bool TextureFits(int width, int height) => created && capturedWidth == width && capturedHeight == height;

    /// <summary>Boxes the capture under way draws the UI into, one after the other (<see cref="BeginPlace"/>).</summary>
    public static int CapturePlaces => created ? Layout.Count : 0;

    /// <summary>Whether a tile (in 32-pixel steps from the top left) was marked by the last walk.</summary>
    public static bool IsMarked(int tileX, int tileY) =>
        tileX >= 0 && tileY >= 0 && tileX < tilesX && tileY < tilesY && tiles[tileY * tilesX + tileX];

    /// <summary>The texture now holds the UI of the last walk.</summary>
    public static void MarkCaptured()
    {
        cacheHash = lastHash;
        hasCache = true;
    }

    /// <summary>Leaves the walk without taking its signature (a fault while drawing).</summary>
    public static void StopRecording() => Recording = false;

    /// <summary>Lays the marked tiles out in the texture and points the UI's drawing at it, cleared to
    /// nothing: call between <see cref="UiPainter.Begin"/> and the drawing, then draw the UI once per
    /// place (<see cref="BeginPlace"/>, <see cref="EndPlace"/>).</summary>
    public static void BeginCapture(int width, int height)
    {
        LayOut(width, height);
        int w = Layout.AtlasWidth, h = Layout.AtlasHeight;
        if (Layout.Count == 0)
        {
            Release();
            return;
        }
        // A texture a little too large is kept (the UI changes often between a few layouts); one of
        // twice the area needed or more gives its memory back.
        if (!created || target.Texture.Width < w || target.Texture.Height < h || (long)target.Texture.Width * target.Texture.Height > 2L * w * h)
        {
            Release();
            target = UiAtlas.LoadColourTarget(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            created = true;
            if (Log.Verbose)
            {
                Log.Debug($"The UI cache keeps {Layout.Count} boxes of the window in {w} x {h}.");
            }
        }
        capturedWidth = width;
        capturedHeight = height;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blends as on the screen; coverage adds up the way the screen would see it, so the
        // texture holds colours premultiplied by their coverage.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Packs the last walk's marked tiles into places (<see cref="BeginCapture"/> does it first).</summary>
    internal static int LayOut(int width, int height)
    {
        Layout.Build(tiles.AsSpan(0, tilesX * tilesY), tilesX, tilesY, Tile, width, height);
        return Layout.Count;
    }

    /// <summary>Clips the drawing to a place of the texture and moves the UI's box onto it.</summary>
    public static void BeginPlace(int index)
    {
        var p = Layout.Places[index];
        Raylib.BeginScissorMode(p.AtlasX, p.AtlasY, p.Width, p.Height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.AtlasX - p.ScreenX, p.AtlasY - p.ScreenY, 0f);
    }

    public static void EndPlace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
    }

    public static void EndCapture()
    {
        if (!created)
        {
            MarkCaptured();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        MarkCaptured();
    }

    /// <summary>Copies the texture over the marked tiles, a run of neighbouring tiles per quad.</summary>
    public static void Present(int width, int height)
    {
        if (!created)
        {
            return;
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int ty = 0; ty < tilesY; ty++)
        {
            int row = ty * tilesX;
            int tx = 0;
            while (tx < tilesX)
            {
                if (!tiles[row + tx])
                {
                    tx++;
                    continue;
                }
                int start = tx;
                while (tx < tilesX && tiles[row + tx])
                {
                    tx++;
                }
                float x = start * Tile;
                float y = ty * Tile;
                float w = Math.Min(tx * Tile, width) - x;
                float h = Math.Min((ty + 1) * Tile, height) - y;
                // A run of touching tiles lies in one place. Render targets are stored bottom-up: the
                // source rectangle is flipped.
                int place = Layout.PlaceOf(start, ty);
                if (place < 0)
                {
                    continue;
                }
                var p = Layout.Places[place];
                float ax = p.AtlasX + (x - p.ScreenX);
                float ay = p.AtlasY + (y - p.ScreenY);
                var source = new Rectangle(ax, target.Texture.Height - ay - h, w, -h);
                Raylib.DrawTexturePro(target.Texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, RColor.White);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>Forgets the texture's contents (the UI went away or the window changed).</summary>
    public static void Forget()
    {
        hasCache = false;
        steady = 0;
        lastHash = 0;
    }

    public static void Release()
    {
        if (created)
        {
            Raylib.UnloadRenderTexture(target);
            created = false;
        }
        hasCache = false;
    }

    /// <summary>A shape of the UI painter: its parameters and the box it covers.</summary>
    public static void NoteShape(Vector2 centre, Vector2 extent, float radius, float stroke, float softness, RColor top, RColor bottom, float rotation)
    {
        Mix(1);
        Mix(centre.X);
        Mix(centre.Y);
        Mix(extent.X);
        Mix(extent.Y);
        Mix(radius);
        Mix(stroke);
        Mix(softness);
        Mix(Pack(top));
        Mix(Pack(bottom));
        Mix(rotation);
        float cos = MathF.Abs(MathF.Cos(rotation)), sin = MathF.Abs(MathF.Sin(rotation));
        float hx = extent.X * cos + extent.Y * sin;
        float hy = extent.X * sin + extent.Y * cos;
        Mark(centre.X - hx, centre.Y - hy, centre.X + hx, centre.Y + hy);
    }

    /// <summary>A filled polygon (its points and colour).</summary>
    public static void NotePolygon(ReadOnlySpan<Vector2> points, RColor color, float edge)
    {
        Mix(2);
        Mix(Pack(color));
        Mix(edge);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            Mix(p.X);
            Mix(p.Y);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        Mark(minX - edge, minY - edge, maxX + edge, maxY + edge);
    }

    /// <summary>A picture from the atlas drawn into a rectangle.</summary>
    public static void NotePicture(Rectangle source, Rectangle dest, RColor tint)
    {
        Mix(3);
        Mix(source.X);
        Mix(source.Y);
        Mix(source.Width);
        Mix(source.Height);
        Mix(dest.X);
        Mix(dest.Y);
        Mix(dest.Width);
        Mix(dest.Height);
        Mix(Pack(tint));
        Mark(dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height);
    }

    /// <summary>A run of text: the font's texture, the characters, where, how large, the colour and its width.</summary>
    public static void NoteText(uint fontTexture, ReadOnlySpan<char> text, Vector2 position, float size, RColor color, float width)
    {
        Mix(4);
        Mix(fontTexture);
        Mix(position.X);
        Mix(position.Y);
        Mix(size);
        Mix(Pack(color));
        foreach (char c in text)
        {
            Mix(c);
        }
        // Glyphs may reach a little outside the line's box (accents, descenders, italics).
        float slack = size * 0.35f + 2f;
        Mark(position.X - slack, position.Y - slack, position.X + width + slack, position.Y + size + slack);
    }

    private static uint Pack(RColor c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    private static void Mix(float v) => Mix((ulong)(uint)BitConverter.SingleToInt32Bits(v));

    private static void Mix(ulong v) => hash = (hash ^ v) * Prime;

    private static void Mark(float left, float top, float right, float bottom)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(left) / Tile);
        int y0 = Math.Max(0, (int)MathF.Floor(top) / Tile);
        int x1 = Math.Min(tilesX - 1, (int)MathF.Ceiling(right) / Tile);
        int y1 = Math.Min(tilesY - 1, (int)MathF.Ceiling(bottom) / Tile);
        if (right < 0f || bottom < 0f)
        {
            return;
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                tiles[y * tilesX + x] = true;
            }
        }
        if (currentNode >= 0 && x0 <= x1 && y0 <= y1)
        {
            var b = nodeTiles[currentNode];
            nodeTiles[currentNode] = new TileBounds(Math.Min(b.X0, x0), Math.Min(b.Y0, y0), Math.Max(b.X1, x1), Math.Max(b.Y1, y1));
        }
    }
}
