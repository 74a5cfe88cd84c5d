using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// One texture that holds every pre-rendered UI picture (icons at their pixel sizes, skin swatches), so
/// drawing them does not switch textures and the UI pass stays a handful of draw calls. Pictures are
/// packed in shelves. When it is full it is made again twice as large, up to 2048 × 2048, and after
/// that cleared; either way pictures are rendered again on demand. It starts at 256 × 256, which holds every screen's icons
/// (1 MB less than 512 × 512 in the software renderer's heap); the skins panel's swatches grow it, and a
/// grown atlas is let go as the next scene opens (<see cref="ReleaseIfGrown"/>).
/// The texture is a render target without a depth buffer (pictures are drawn flat), stored bottom-up
/// like every OpenGL framebuffer; <see cref="Draw"/> flips it back.
/// </summary>
internal static class UiAtlas
{
    public const int FirstSide = 256;
    public const int MaxSide = 2048;
    private const int Padding = 2;

    private static readonly Dictionary<(object Key, int Pixels), Rectangle> Regions = new();
    private static RenderTexture2D target;
    private static bool created;
    private static int side = FirstSide;
    private static int shelfX;
    private static int shelfY;
    private static int shelfHeight;

    /// <summary>The atlas's width and height in pixels.</summary>
    public static int Side => side;

    /// <summary>Counts the times the atlas was made again or cleared (its regions then hold other pictures).</summary>
    public static int Version { get; private set; }

    public static bool TryGet(object key, int pixels, out Rectangle region) => Regions.TryGetValue((key, pixels), out region);

    /// <summary>
    /// Reserves a <paramref name="width"/> × <paramref name="height"/> region for a new picture, in the
    /// top-down coordinates used when drawing into the atlas (clearing it first when it is full).
    /// </summary>
    public static Rectangle Allocate(object key, int pixels, int width, int height)
    {
        Ensure();
        width = Math.Min(width, MaxSide - 2 * Padding);
        height = Math.Min(height, MaxSide - 2 * Padding);
        if (shelfX + width + Padding > side)
        {
            shelfX = 0;
            shelfY += shelfHeight + Padding;
            shelfHeight = 0;
        }
        if (shelfY + height + Padding > side || width + 2 * Padding > side)
        {
            if (side < MaxSide)
            {
                Grow();
            }
            else
            {
                Clear();
            }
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
        var rect = new Rectangle(region.X, side - region.Y - h, w, h);
        fixed (byte* p = flipped)
        {
            Raylib.UpdateTextureRec(target.Texture, rect, p);
        }
    }

    /// <summary>Draws a region with its top-left corner at <paramref name="at"/> (rounded to whole pixels).</summary>
    public static void Draw(Rectangle region, Vector2 at, Vector2 size, Color tint)
    {
        var source = new Rectangle(region.X, side - region.Y - region.Height, region.Width, -region.Height);
        var dest = new Rectangle(MathF.Round(at.X), MathF.Round(at.Y), size.X, size.Y);
        if (UiFrameCache.Recording)
        {
            UiFrameCache.NotePicture(source, dest, UiPainter.ToRaylib(tint));
            return;
        }
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, UiPainter.ToRaylib(tint));
    }

    /// <summary>Lets go of an atlas that grew past its first size: the next scene's pictures are rendered
    /// again into one of the first size.</summary>
    public static void ReleaseIfGrown()
    {
        if (side > FirstSide)
        {
            Unload();
        }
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
        side = FirstSide;
    }

    private static void Ensure()
    {
        if (created)
        {
            return;
        }
        target = LoadColourTarget(side, side);
        Version++;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        created = true;
        ClearTexture();
    }

    /// <summary>A render target with a colour texture only: Raylib's own adds a depth buffer as large
    /// as the texture, which flat pictures never use.</summary>
    public static RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint texture;
        unsafe
        {
            texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Log.Warning("A UI render target is incomplete.");
        }
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Replaces the texture by one twice as large; what was drawn into it is drawn again on demand.</summary>
    private static void Grow()
    {
        // Quads already batched this frame may still sample the old texture: draw them first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(target);
        created = false;
        side = Math.Min(side * 2, MaxSide);
        Regions.Clear();
        shelfX = shelfY = shelfHeight = 0;
        Ensure();
        Log.Debug($"The UI picture atlas grew to {side} x {side}.");
    }

    private static void Clear()
    {
        Version++;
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
