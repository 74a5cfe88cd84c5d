using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// A push button of an overlay screen. It clicks when the pointer goes down on it and comes up on it,
/// so a press that began before the screen opened (the tap that asked for the advert) never clicks it.
/// </summary>
public sealed class OverlayButton
{
    private bool armed;

    public OverlayButton(string label)
    {
        Label = label;
    }

    public string Label { get; set; }

    public OverlayRect Rect { get; set; }

    public bool Hovered { get; private set; }

    public bool Visible { get; set; } = true;

    /// <summary>Feeds the frame's input; true when the button was clicked this frame.</summary>
    public bool Update(OverlayInput input)
    {
        Hovered = Visible && Rect.Contains(input.Pointer);
        if (!Visible)
        {
            armed = false;
            return false;
        }
        if (input.PointerPressed)
        {
            armed = Hovered;
        }
        if (input.PointerReleased)
        {
            bool clicked = armed && Hovered;
            armed = false;
            return clicked;
        }
        if (!input.PointerDown)
        {
            armed = false;
        }
        return false;
    }

    public void Draw(IOverlaySurface surface, Color fill, Color text, float textSize)
    {
        if (!Visible)
        {
            return;
        }
        var r = Rect;
        var color = Hovered ? Color.Lerp(fill, Color.White, armed ? 0.35f : 0.18f) : fill;
        surface.FillRoundedRect(r.X, r.Y, r.Width, r.Height, 0.45f, color);
        float w = surface.MeasureText(Label, textSize);
        surface.DrawText(Label, r.X + (r.Width - w) / 2f, r.Y + (r.Height - textSize) / 2f, textSize, text);
    }
}
