using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>Draws one icon with the shapes of <paramref name="grid"/>, a 24×24 design grid scaled into its square.</summary>
public delegate void IconDrawing(IconGrid grid);

/// <summary>
/// Named vector icons that <see cref="UI.Image.Icon"/> draws, registered by the game as drawings on a
/// 24×24 design grid. Icons are solid in one colour; their cut-outs (a keyhole, a door, a lens) are
/// painted in the grid's cut colour, or, while <see cref="BeginCutsErase"/> is in force (rendering into
/// a texture), punched through so they show what lies beneath.
/// </summary>
public static class UiIcons
{
    private static readonly Dictionary<string, IconDrawing> Drawings = new(StringComparer.Ordinal);
    private static bool cutsErase;
    private static bool erasing;

    /// <summary>The registered names, in registration order.</summary>
    public static IReadOnlyCollection<string> Names => Drawings.Keys;

    /// <summary>Registers (or replaces) the drawing of an icon. Call from the game's set-up, before any frame is drawn.</summary>
    public static void Register(string name, IconDrawing drawing) => Drawings[name] = drawing;

    /// <summary>Draws the icon centred on <paramref name="centre"/>, <paramref name="size"/> pixels square.
    /// Returns false for an unknown name (nothing is drawn).</summary>
    internal static bool Draw(string name, Vector2 centre, float size, Color color, Color cut)
    {
        if (!Drawings.TryGetValue(name, out var drawing))
        {
            return false;
        }
        drawing(new IconGrid(centre, size / 24f, color, cut));
        return true;
    }

    /// <summary>From now on shapes in the cut colour clear the target's alpha instead of painting.</summary>
    internal static void BeginCutsErase()
    {
        cutsErase = true;
        erasing = true;
        Use(false);
    }

    internal static void EndCutsErase()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        cutsErase = false;
        erasing = false;
    }

    internal static void Use(bool erase)
    {
        if (!cutsErase || erase == erasing)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        erasing = erase;
        if (erase)
        {
            // Keep the colour, scale the alpha down by the shape's coverage.
            Rlgl.SetBlendFactorsSeparate(Rlgl.ZERO, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        }
        else
        {
            // Ordinary blending for the colour, coverage adds up in the alpha (not squared).
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        }
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
