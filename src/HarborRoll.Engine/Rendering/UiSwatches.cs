using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Material swatches (<see cref="UI.Image.Swatch"/>): each material painted by the game's painter at the
/// pixel size it is shown at, kept in the UI atlas. Without a painter no swatch is drawn.
/// </summary>
public static class UiSwatches
{
    private static Func<Material, int, byte[]>? painter;

    /// <summary>Sets the painter: RGBA pixels, size × size, of a material's swatch. Call from the game's set-up.</summary>
    public static void RegisterPainter(Func<Material, int, byte[]> paint) => painter = paint;

    /// <summary>Paints the swatch at this pixel size into the UI atlas if it is not there yet.</summary>
    internal static void Prepare(Material material, float size)
    {
        int px = PixelsFor(size);
        if (painter == null || UiAtlas.TryGet(material, px, out _))
        {
            return;
        }
        var region = UiAtlas.Allocate(material, px, px, px);
        UiAtlas.Upload(region, painter(material, (int)region.Width));
    }

    /// <summary>Draws a prepared swatch filling the square at <paramref name="at"/>; false when it is not prepared.</summary>
    internal static bool Draw(Material material, Vector2 at, float size, float alpha)
    {
        if (!UiAtlas.TryGet(material, PixelsFor(size), out var region))
        {
            return false;
        }
        UiAtlas.Draw(region, at, new Vector2(region.Width, region.Height), new Color(1, 1, 1, alpha));
        return true;
    }

    internal static int PixelsFor(float size) => Math.Clamp((int)MathF.Ceiling(size), 8, 512);
}
