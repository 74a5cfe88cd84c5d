using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// A water material's moving surface: one repeating tile with every mipmap level, painted again as
/// time runs by <see cref="WaterSurfaceShader"/> from the material's pattern, level by level (each level
/// from the pattern's level of the same size, so the far sea is filtered as the pattern itself is;
/// asking the software driver to build the levels would draw them through its blitter and wait).
/// On the software rasterizer the sea samples a copy of the tile instead of the tile it paints into: a
/// texture once drawn into makes every draw that samples it wait for all drawing queued before it, so
/// sampling the painted tile stopped each frame halfway until the level under the sea was rasterized.
/// The copy is made (<see cref="Publish"/>) at the start of the next frame, before anything else is
/// queued, when the painting has long finished: a memory copy with nothing to wait for.
/// </summary>
internal sealed class WaterSurface : IDisposable
{
    private readonly uint[] framebuffers;
    private readonly Texture2D paintTarget;
    private readonly bool sampledCopy;
    /// <summary>Levels painted since the last copy (a bit per level).</summary>
    private int unpublished;
    private bool published;
    private bool painted;
    private float paintedAt;
    private int paints;

    /// <summary>How often the tile is painted again while time runs (every other frame at 60 frames a second).</summary>
    public const float PaintsPerSecond = 30f;

    /// <summary>A surface of <paramref name="size"/> texels a side. With <paramref name="sampledCopy"/> the sea
    /// samples a copy of the painted tile (for the software rasterizer, see the class notes).</summary>
    public WaterSurface(int size, bool sampledCopy = false)
    {
        Size = size;
        Levels = MipmapChain.LevelCount(size, size);
        this.sampledCopy = sampledCopy;
        paintTarget = MakeTile(size, Levels);
        Texture = sampledCopy ? MakeTile(size, Levels) : paintTarget;
        framebuffers = new uint[Levels];
        for (int level = 0; level < Levels; level++)
        {
            uint fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, paintTarget.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, level);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.UnloadFramebuffer(fbo);
                for (int i = 0; i < level; i++)
                {
                    Rlgl.UnloadFramebuffer(framebuffers[i]);
                }
                UnloadTextures();
                throw new InvalidOperationException("The driver cannot draw into a water texture's mipmap levels.");
            }
            framebuffers[level] = fbo;
        }
    }

    private static Texture2D MakeTile(int size, int levels)
    {
        long bytes = 0;
        for (int s = size; s >= 1; s /= 2)
        {
            bytes += (long)s * s * 4;
        }
        var tile = MipmapChain.Upload(new byte[bytes], size, size, levels, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetTextureFilter(tile, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tile, TextureWrap.Repeat);
        return tile;
    }

    public int Size { get; }

    public int Levels { get; }

    /// <summary>The tile the sea samples (mipmapped, bilinear from the nearest level, repeating): the painted
    /// one, or its copy.</summary>
    public Texture2D Texture { get; }

    /// <summary>The brightest colour the tile held when last painted (see <see cref="WaterSurfaceShader.Range"/>).</summary>
    public float Range { get; private set; } = 1f;

    /// <summary>
    /// Paints the tile for the frame's time, at most <see cref="PaintsPerSecond"/> times a second (the
    /// ripples drift a third of a texel in that time). The levels down to
    /// <see cref="EveryPaintDownTo"/> texels are painted every time, the smaller ones (seen only far
    /// off, where one pixel spans many ripples) one of them a time in turn: each level is a render
    /// target of its own, and every switch of target costs the software rasterizer a pass of its own.
    /// Call outside any other render target: painting binds the tile's own and ends on the window's.
    /// </summary>
    public void Paint(WaterSurfaceShader shader, Texture2D pattern, in FrameLighting f, Material m)
    {
        if (painted && f.Time >= paintedAt && f.Time < paintedAt + 1f / PaintsPerSecond - 0.004f)
        {
            return;
        }
        Range = shader.SetFrame(f, m);
        // Written as painted: blending would mix the tile's alpha (the ripples' tilt) into last frame's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader.Shader);
        // One projection for every level: the quad covers the target, the viewport picks the level.
        Raylib.BeginTextureMode(LevelTarget(0, Size));
        int turn = painted ? EveryPaintLevels + paints % Math.Max(1, Levels - EveryPaintLevels) : -1;
        for (int level = 0, s = Size; level < Levels; level++, s = Math.Max(1, s / 2))
        {
            if (level >= EveryPaintLevels && turn >= 0 && level != turn)
            {
                continue;
            }
            if (level > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(framebuffers[level]);
                Rlgl.Viewport(0, 0, s, s);
            }
            shader.SetLevel(s);
            Raylib.DrawTexturePro(pattern, new Rectangle(0, 0, pattern.Width, pattern.Height), new Rectangle(0, 0, Size, Size), Vector2.Zero, 0f, Raylib_cs.Color.White);
            unpublished |= 1 << level;
        }
        Raylib.EndTextureMode();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        painted = true;
        paintedAt = f.Time;
        paints++;
        if (sampledCopy && !published)
        {
            // The first frame has no earlier painting to show: copy at once (the one wait of the surface's life).
            Publish();
        }
    }

    /// <summary>
    /// Copies the levels painted since the last call into the tile the sea samples (nothing to do when the
    /// sea samples the painted tile itself). Call at the start of a frame, before anything is drawn: the
    /// painting was queued a frame earlier and has finished, so the copy does not wait.
    /// </summary>
    public void Publish()
    {
        if (!sampledCopy || unpublished == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        for (int level = 0, s = Size; level < Levels; level++, s = Math.Max(1, s / 2))
        {
            if ((unpublished & (1 << level)) != 0)
            {
                DirectGl.CopyLevel(paintTarget.Id, Texture.Id, level, s, s);
            }
        }
        unpublished = 0;
        published = true;
    }

    /// <summary>The smallest level painted every time.</summary>
    public const int EveryPaintDownTo = 32;

    private int EveryPaintLevels => MipmapChain.LevelCount(Size, Size) - MipmapChain.LevelCount(EveryPaintDownTo, EveryPaintDownTo) + 1;

    /// <summary>The largest level's pixels read back (RGBA, rows as stored), for tests.</summary>
    internal unsafe byte[] ReadBack()
    {
        var image = Raylib.LoadImageFromTexture(Texture);
        try
        {
            return new ReadOnlySpan<byte>(image.Data, Size * Size * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private RenderTexture2D LevelTarget(int level, int size) => new()
    {
        Id = framebuffers[level],
        Texture = new Texture2D { Id = paintTarget.Id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    public void Dispose()
    {
        foreach (uint fbo in framebuffers)
        {
            Rlgl.UnloadFramebuffer(fbo);
        }
        UnloadTextures();
    }

    private void UnloadTextures()
    {
        Raylib.UnloadTexture(paintTarget);
        if (sampledCopy)
        {
            Raylib.UnloadTexture(Texture);
        }
    }
}
