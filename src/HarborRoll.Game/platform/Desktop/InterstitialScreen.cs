/*
 * Shows an advert card over the whole window and keeps it up for a minimum time. Each update
 * places the close button and makes it visible once the screen's age has reached the delay.
 * Drawing then paints either the button or a countdown in that same rectangle, so an update has to
 * come before the first draw.
 */
using System.Globalization;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// A full-window advert card for the game. Its close button (and the back key) works only after a
/// short delay, as interstitials do; until then a countdown stands in its place.
/// </summary>
public sealed class InterstitialScreen : OverlayScreen
{
    private readonly OverlayButton close = new("Close");

    public InterstitialScreen(AdCreative creative, double closeDelaySeconds, string playOnLine = "Thanks for playing HarborRoll")
    {
        Creative = creative;
        PlayOnLine = playOnLine;
        // A negative delay counts as zero, which lets the card be closed from the start.
        CloseDelay = Math.Max(0, closeDelaySeconds);
    }

    public AdCreative Creative { get; }

    /// <summary>The line under the card: what the player comes back to.</summary>
    public string PlayOnLine { get; }

    public double CloseDelay { get; }

    public bool CanClose => Age >= CloseDelay;

    public OverlayButton CloseButton => close;

    protected override void OnUpdate(float deltaTime, OverlayInput input, OverlayLayout layout)
    {
        // While hidden, the button disarms itself on each update, so a press begun during the
        // countdown does not click it when it appears.
        close.Visible = CanClose;
        close.Rect = new OverlayRect(layout.Width - layout.U(190), layout.U(22), layout.U(168), layout.U(56));
        // The back key bypasses the button, so the delay has to be checked for it separately.
        if (close.Update(input) || (CanClose && input.BackPressed))
        {
            Close();
        }
    }

    public override void Draw(IOverlaySurface s, OverlayLayout layout)
    {
        s.FillRect(0, 0, layout.Width, layout.Height, OverlayPalette.Shade.WithAlpha(0.94f));
        var card = layout.Centered(1000, 620);
        s.FillRoundedRect(card.X, card.Y, card.Width, card.Height, 0.08f, OverlayPalette.Panel);
        // In design units the 620-high card gives the art 360, from 120 to 480, leaving 140 below
        // it for the two text lines.
        var art = new OverlayRect(card.X + layout.U(30), card.Y + layout.U(120), card.Width - layout.U(60), card.Height - layout.U(260));
        AdArt.DrawHarbour(s, art, Age, Creative);
        AdArt.DrawCenteredText(s, "HarborRoll", card.Center.X, card.Y + layout.U(22), layout.U(54), card.Width * 0.8f, OverlayPalette.Gold);
        AdArt.DrawCenteredText(s, Creative.Headline, card.Center.X, card.Y + layout.U(80), layout.U(30), card.Width * 0.85f, Color.White);
        AdArt.DrawCenteredText(s, Creative.Line, card.Center.X, art.Bottom + layout.U(24), layout.U(26), card.Width * 0.9f, OverlayPalette.Foam);
        AdArt.DrawCenteredText(s, PlayOnLine, card.Center.X, art.Bottom + layout.U(70), layout.U(22), card.Width * 0.9f, OverlayPalette.TextDim);
        AdArt.DrawAdBadge(s, card.X + layout.U(20), card.Y + layout.U(20), layout.U(22));
        if (CanClose)
        {
            close.Draw(s, OverlayPalette.ButtonQuiet, Color.White, layout.U(26));
        }
        else
        {
            // Rounding up keeps the count at 1 or more while closing is barred: a delay of 5 at
            // age 3.2 leaves 1.8 and shows 2.
            int left = (int)Math.Ceiling(CloseDelay - Age);
            string text = "Close in " + left.ToString(CultureInfo.InvariantCulture);
            var r = close.Rect;
            s.FillRoundedRect(r.X, r.Y, r.Width, r.Height, 0.45f, OverlayPalette.Panel);
            float w = s.MeasureText(text, layout.U(24));
            s.DrawText(text, r.Center.X - w / 2f, r.Center.Y - layout.U(12), layout.U(24), OverlayPalette.TextDim);
        }
    }
}
