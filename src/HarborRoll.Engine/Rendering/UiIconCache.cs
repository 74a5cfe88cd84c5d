using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Icons rendered once per name and pixel size into the UI atlas, white on clear with their cut-outs
/// punched through, then drawn tinted. Drawing a cached icon is one quad from the shared atlas,
/// translucent icons look even (their overlapping strokes do not add up), and cut-outs show whatever
/// lies beneath.
/// </summary>
internal static class UiIconCache
{
    public static int PixelsFor(float size) => Math.Clamp((int)MathF.Ceiling(size), 4, 512);

    /// <summary>Renders the icon at this size if it is not cached yet. Call before other drawing (it
    /// switches the render target), with the UI shader active.</summary>
    public static void Prepare(string name, float size)
    {
        int px = PixelsFor(size);
        if (UiAtlas.TryGet(name, px, out _))
        {
            return;
        }
        int side = px + 2;
        var region = UiAtlas.Allocate(name, px, side, side);
        Raylib.BeginTextureMode(UiAtlas.Target);
        UiIcons.BeginCutsErase();
        bool known = UiIcons.Draw(name, new Vector2(region.X + side * 0.5f, region.Y + side * 0.5f), px, Color.White, Color.Black);
        UiIcons.EndCutsErase();
        Raylib.EndTextureMode();
        if (!known)
        {
            Log.Warning($"There is no built-in icon named \"{name}\".");
        }
    }

    /// <summary>Draws a prepared icon centred on <paramref name="centre"/>; false when it is not prepared.</summary>
    public static bool Draw(string name, Vector2 centre, float size, Color tint)
    {
        if (!UiAtlas.TryGet(name, PixelsFor(size), out var region))
        {
            return false;
        }
        var extent = new Vector2(region.Width, region.Height);
        UiAtlas.Draw(region, centre - extent * 0.5f, extent, tint);
        return true;
    }
}
