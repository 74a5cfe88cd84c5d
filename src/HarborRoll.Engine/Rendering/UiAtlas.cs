using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// One texture that holds every pre-rendered UI picture (icons at their pixel sizes, skin swatches), so
/// drawing them does not switch textures and the UI pass stays a handful of draw calls. Pictures are
/// packed in shelves; when the atlas is full it is cleared and refilled on demand. The texture is a
/// render target (stored bottom-up, like every OpenGL framebuffer); <see cref="Draw"/> flips it back.
/// </summary>
internal static class UiAtlas
{
    public const int Side = 2048;
    private const int Padding = 2;

    private static readonly Dictionary<(object Key, int Pixels), Rectangle> Regions = new();
    private static RenderTexture2D target;
    private static bool created;
    private static int shelfX;
    private static int shelfY;
    private static int shelfHeight;

    public static bool TryGet(object key, int pixels, out Rectangle region) => Regions.TryGetValue((key, pixels), out region);

    /// <summary>
    /// Reserves a <paramref name="width"/> × <paramref name="height"/> region for a new picture, in the
    /// top-down coordinates used when drawing into the atlas (clearing it first when it is full).
    /// </summary>
    public static Rectangle Allocate(object key, int pixels, int width, int height)
    {
        Ensure();
        width = Math.Min(width, Side - 2 * Padding);
        height = Math.Min(height, Side - 2 * Padding);
        if (shelfX + width + Padding > Side)
        {
            shelfX = 0;
            shelfY += shelfHeight + Padding;
            shelfHeight = 0;
        }
        if (shelfY + height + Padding > Side)
        {
            Clear();
        }
        var region = new Rectangle(shelfX + Padding, shelfY + Padding, width, height);
        shelfX += width + Padding;
        shelfHeight = Math.Max(shelfHeight, height + Padding);
        Regions[(key, pixels)] = region;
        return region;
    }

    public static RenderTexture2D Target
    {
        get
        {
            Ensure();
            return target;
        }
    }

    /// <summary>Uploads RGBA pixels (rows from the top) into a region.</summary>
    public static unsafe void Upload(Rectangle region, byte[] rgba)
    {
        int w = (int)region.Width, h = (int)region.Height;
        // The texture is bottom-up: reverse the rows and address the region from the bottom.
        var flipped = new byte[rgba.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++)
        {
            Buffer.BlockCopy(rgba, y * stride, flipped, (h - 1 - y) * stride, stride);
        }
        var rect = new Rectangle(region.X, Side - region.Y - h, w, h);
        fixed (byte* p = flipped)
        {
            Raylib.UpdateTextureRec(target.Texture, rect, p);
        }
    }

    /// <summary>Draws a region with its top-left corner at <paramref name="at"/> (rounded to whole pixels).</summary>
    public static void Draw(Rectangle region, Vector2 at, Vector2 size, Color tint)
    {
        var source = new Rectangle(region.X, Side - region.Y - region.Height, region.Width, -region.Height);
        var dest = new Rectangle(MathF.Round(at.X), MathF.Round(at.Y), size.X, size.Y);
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, UiPainter.ToRaylib(tint));
    }

    public static void Unload()
    {
        if (created)
        {
            Raylib.UnloadRenderTexture(target);
            created = false;
        }
        Regions.Clear();
        shelfX = shelfY = shelfHeight = 0;
    }

    private static void Ensure()
    {
        if (created)
        {
            return;
        }
        target = Raylib.LoadRenderTexture(Side, Side);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        created = true;
        ClearTexture();
    }

    private static void Clear()
    {
        Regions.Clear();
        shelfX = shelfY = shelfHeight = 0;
        ClearTexture();
    }

    private static void ClearTexture()
    {
        Raylib.BeginTextureMode(target);
        // Clear to white with no coverage, so partly covered edge pixels blend towards white, not black.
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        Raylib.EndTextureMode();
    }
}
