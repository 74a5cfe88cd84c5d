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

    public void Draw(IAdSurface surface, OverlayLayout layout, float y)
    {
        float size = layout.U(24);
        float w = surface.MeasureText(Text, size) + layout.U(72);
        float h = layout.U(52);
        float x = (layout.Width - w) / 2f;
        float fade = (float)Math.Clamp(Remaining / 0.4, 0, 1);
        surface.FillRoundedRect(x, y, w, h, 0.5f, OverlayPalette.Panel.WithAlpha(0.92f * fade));
        surface.FillCircle(x + layout.U(28), y + h / 2f, layout.U(11), OverlayPalette.Gold.WithAlpha(fade));
        surface.DrawText(Text, x + layout.U(50), y + (h - size) / 2f, size, Color.White.WithAlpha(fade));
    }
}
