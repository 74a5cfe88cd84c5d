using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>A short notice at the top of the window (an unlocked achievement); it takes no input.</summary>
public sealed class OverlayNotice
{
    public OverlayNotice(string text, double seconds)
    {
        Text = text;
        Remaining = seconds;
    }

    public string Text { get; }

    public double Remaining { get; set; }

    public void Draw(IOverlaySurface surface, OverlayLayout layout, float y)
    {
        // Never below a readable size, however small the window.
        float size = Math.Max(layout.U(24), 16f);
        float w = Math.Min(layout.Width, surface.MeasureText(Text, size) + size * 3f);
        float h = size * 2.2f;
        float x = (layout.Width - w) / 2f;
        float fade = (float)Math.Clamp(Remaining / 0.4, 0, 1);
        surface.FillRoundedRect(x, y, w, h, 0.5f, OverlayPalette.Panel.WithAlpha(0.92f * fade));
        surface.FillCircle(x + size * 1.15f, y + h / 2f, size * 0.45f, OverlayPalette.Gold.WithAlpha(fade));
        surface.DrawText(Text, x + size * 2.1f, y + (h - size) / 2f, size, Color.White.WithAlpha(fade));
    }
}
