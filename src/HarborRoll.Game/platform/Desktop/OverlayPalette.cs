/*
 * Holds the shared colours that the overlay drawing code picks from, as red, green and blue parts
 * from 0 to 1. Changing one entry recolours every place that uses it.
 */
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>The colours of the overlays: the game's harbour blues, wood and gold.</summary>
public static class OverlayPalette
{
    /// <summary>
    /// The one entry with its own alpha, though a caller can replace that, as the interstitial does
    /// with 0.94.
    /// </summary>
    public static readonly Color Shade = new(0.02f, 0.04f, 0.08f, 0.82f);
    public static readonly Color Panel = new(0.07f, 0.13f, 0.22f);
    public static readonly Color PanelLight = new(0.12f, 0.22f, 0.35f);
    public static readonly Color Sea = new(0.09f, 0.38f, 0.62f);
    public static readonly Color SeaDeep = new(0.05f, 0.22f, 0.42f);
    public static readonly Color Sky = new(0.55f, 0.78f, 0.95f);
    public static readonly Color Foam = new(0.85f, 0.94f, 1f);
    public static readonly Color Wood = new(0.62f, 0.42f, 0.24f);
    public static readonly Color WoodDark = new(0.42f, 0.27f, 0.14f);
    public static readonly Color Gold = new(1f, 0.80f, 0.20f);
    public static readonly Color Gem = new(0.30f, 0.95f, 0.75f);
    public static readonly Color Button = new(0.95f, 0.55f, 0.15f);
    /// <summary>
    /// A base fill: OverlayButton blends it towards white under the pointer, so red 0.25 becomes
    /// 0.385 at a blend of 0.18.
    /// </summary>
    public static readonly Color ButtonQuiet = new(0.25f, 0.33f, 0.45f);
    public static readonly Color Text = new(0.95f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.65f, 0.72f, 0.82f);
    public static readonly Color Locked = new(0.45f, 0.48f, 0.55f);
    public static readonly Color Unlocked = new(0.35f, 0.85f, 0.40f);
    public static readonly Color Badge = new(0.98f, 0.80f, 0.15f);
}
