using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// A water material's moving surface: one repeating tile with every mipmap level, painted again as
/// time runs by <see cref="WaterSurfaceShader"/> from the material's pattern, level by level (each level
/// from the pattern's level of the same size, so the far sea is filtered as the pattern itself is;
/// asking the software driver to build the levels would draw them through its blitter and wait).
/// </summary>
internal sealed class WaterSurface : IDisposable
{
    private readonly uint[] framebuffers;
    private bool painted;
    private float paintedAt;
    private int paints;

    /// <summary>How often the tile is painted again while time runs (every other frame at 60 frames a second).</summary>
    public const float PaintsPerSecond = 30f;

    public WaterSurface(int size)
    {
        Size = size;
        Levels = MipmapChain.LevelCount(size, size);
        long bytes = 0;
        for (int s = size; s >= 1; s /= 2)
        {
            bytes += (long)s * s * 4;
        }
        Texture = MipmapChain.Upload(new byte[bytes], size, size, Levels, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Repeat);
        framebuffers = new uint[Levels];
        for (int level = 0; level < Levels; level++)
        {
            uint fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, level);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.UnloadFramebuffer(fbo);
                for (int i = 0; i < level; i++)
                {
                    Rlgl.UnloadFramebuffer(framebuffers[i]);
                }
                Raylib.UnloadTexture(Texture);
                throw new InvalidOperationException("The driver cannot draw into a water texture's mipmap levels.");
            }
            framebuffers[level] = fbo;
        }
    }

    public int Size { get; }

    public int Levels { get; }

    /// <summary>The tile the sea samples (mipmapped, bilinear from the nearest level, repeating).</summary>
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
        }
        Raylib.EndTextureMode();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        painted = true;
        paintedAt = f.Time;
        paints++;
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
        Texture = new Texture2D { Id = Texture.Id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    public void Dispose()
    {
        foreach (uint fbo in framebuffers)
        {
            Rlgl.UnloadFramebuffer(fbo);
        }
        Raylib.UnloadTexture(Texture);
    }
}
