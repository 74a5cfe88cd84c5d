/*
 * Gives derived screens a shared frame: shade, panel, title strip and close button, with the
 * middle left to DrawBody. Update and Draw both compute the panel from the current layout, so it
 * follows a resized window. The button's rectangle is set only in OnUpdate, and Draw paints it
 * where the last update put it.
 */
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>A game-service screen: a titled panel over the dimmed game, closed with its button or the back key.</summary>
public abstract class PanelScreen : OverlayScreen
{
    private readonly OverlayButton close = new("Close");

    protected PanelScreen(string title)
    {
        Title = title;
    }

    public string Title { get; }

    public OverlayButton CloseButton => close;

    /// <summary>The panel: a wide card, or in a tall window most of the window's height.</summary>
    protected static OverlayRect PanelRect(OverlayLayout layout) =>
        layout.IsTall ? new OverlayRect(layout.Width * 0.04f, layout.Height * 0.06f, layout.Width * 0.92f, layout.Height * 0.88f) : layout.Centered(1100, 640);

    /// <summary>
    /// An override has to call this base method, or the button is not placed and neither it nor the
    /// back key closes the screen.
    /// </summary>
    protected override void OnUpdate(float deltaTime, OverlayInput input, OverlayLayout layout)
    {
        var panel = PanelRect(layout);
        // Placed before the button reads the input, so a click is tested against this frame's
        // layout.
        close.Rect = new OverlayRect(panel.Center.X - layout.U(110), panel.Bottom - layout.U(80), layout.U(220), layout.U(58));
        if (close.Update(input) || input.BackPressed)
        {
            Close();
        }
    }

    public override void Draw(IOverlaySurface s, OverlayLayout layout)
    {
        s.FillRect(0, 0, layout.Width, layout.Height, OverlayPalette.Shade);
        var panel = PanelRect(layout);
        s.FillRoundedRect(panel.X, panel.Y, panel.Width, panel.Height, 0.06f, OverlayPalette.Panel);
        s.FillRoundedRect(panel.X, panel.Y, panel.Width, layout.U(84), 0.3f, OverlayPalette.PanelLight);
        AdArt.DrawCenteredText(s, Title, panel.Center.X, panel.Y + layout.U(20), layout.U(44), panel.Width * 0.8f, OverlayPalette.Gold);
        // The body starts 104 units down, 20 below the title strip, and ends 96 above the panel's
        // bottom, 16 clear of the button's top at 80.
        DrawBody(s, layout, new OverlayRect(panel.X + layout.U(40), panel.Y + layout.U(104), panel.Width - layout.U(80), panel.Height - layout.U(200)));
        close.Draw(s, OverlayPalette.Button, Color.White, layout.U(28));
    }

    protected abstract void DrawBody(IOverlaySurface s, OverlayLayout layout, OverlayRect body);
}
