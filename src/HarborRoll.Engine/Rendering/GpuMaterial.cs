using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>A material's GPU side: its pattern texture (16-bit colour, mipmapped, bilinear from the nearest level, repeating) bound to our shader.
/// Water binds its moving <see cref="WaterSurface"/> instead, painted from the pattern as time runs.</summary>
internal sealed class GpuMaterial : IDisposable
{
    private readonly Texture2D texture;
    private readonly bool ownsTexture;

    /// <summary>The GPU side of <paramref name="source"/>; <paramref name="sampledWaterCopy"/> gives water a
    /// surface whose sampled tile is a copy of the painted one (see <see cref="WaterSurface"/>).</summary>
    public unsafe GpuMaterial(Material source, Shader shader, bool sampledWaterCopy = false)
    {
        Source = source;
        Handle = Raylib.LoadMaterialDefault();
        Handle.Shader = shader;
        var tint = source.Color;
        if (source.Pattern != SurfacePattern.None)
        {
            texture = MakeTexture(source);
            ownsTexture = true;
            if (source.Pattern == SurfacePattern.Water)
            {
                Surface = new WaterSurface(PatternTextures.DefaultSize, sampledWaterCopy);
            }
            Handle.Maps[(int)MaterialMapIndex.Albedo].Texture = Surface?.Texture ?? texture;
            // The pattern carries both colours; only the alpha comes from the tint.
            tint = new Color(1f, 1f, 1f, source.Alpha);
        }
        else
        {
            tint = tint.WithAlpha(source.Alpha * tint.A);
        }
        Handle.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(tint);
    }

    public Material Source { get; }

    /// <summary>The renderer's scene generation in which this was last drawn.</summary>
    public int LastDrawn { get; set; }

    /// <summary>The Raylib material handed to DrawMesh.</summary>
    public Raylib_cs.Material Handle;

    public bool IsTransparent => Source.IsSeeThrough;

    /// <summary>Water's moving surface (null for every other material).</summary>
    public WaterSurface? Surface { get; }

    /// <summary>The pattern as painted (what a water surface is painted from).</summary>
    public Texture2D Pattern => texture;

    // The window thread's buffers for painting a pattern and its mipmaps, used again for every material.
    private static byte[]? pixelsInHand;
    private static byte[]? chainInHand;

    private static Texture2D MakeTexture(Material m)
    {
        // Painted ahead on a worker while the window opened, or now.
        byte[] chain = PatternPrepaint.Take(m) ?? PatternPrepaint.PaintReusing(m.Pattern, m.Color, m.SecondaryColor, ref pixelsInHand, ref chainInHand);
        int size = PatternTextures.DefaultSize;
        // Patterns are opaque: kept as 16-bit colour, half the memory of RGBA for no visible change.
        MipmapChain.PackRgb565(chain);
        var tex = MipmapChain.Upload(chain, size, size, MipmapChain.LevelCount(size, size), PixelFormat.UncompressedR5G6B5);
        // Filtered from the nearest mipmap level: blending two levels doubles the texels the software
        // rasterizer reads for every pixel, and on our small tiling patterns the step between levels
        // does not show.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public unsafe void Dispose()
    {
        if (ownsTexture)
        {
            Raylib.UnloadTexture(texture);
        }
        Surface?.Dispose();
        // The maps array belongs to us; the shader and the default texture do not.
        Raylib.MemFree(Handle.Maps);
        Handle.Maps = null;
    }
}
