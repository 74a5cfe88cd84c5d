using System.Globalization;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// A full-window video advert: the game's harbour animation with a progress bar and a close button.
/// Watching to the end raises <see cref="Finished"/> (the reward is earned); the close button or the
/// back key dismisses the player at any time, earned or not.
/// </summary>
public sealed class VideoPlayerScreen : OverlayScreen
{
    private readonly OverlayButton close;
    private readonly string promise;
    private readonly string earnedText;

    public VideoPlayerScreen(AdCreative creative, double durationSeconds, string promise, string earnedText, string closeLabel = "Close")
    {
        Creative = creative;
        Duration = Math.Max(0.1, durationSeconds);
        this.promise = promise;
        this.earnedText = earnedText;
        close = new OverlayButton(closeLabel);
    }

    public AdCreative Creative { get; }

    /// <summary>The line shown while the video plays (what watching it earns).</summary>
    public string Promise => promise;

    /// <summary>The line shown once the video has been watched to its end.</summary>
    public string EarnedText => earnedText;

    public double Duration { get; }

    /// <summary>The video ran to its end.</summary>
    public bool IsFinished { get; private set; }

    public double Progress => Math.Clamp(Age / Duration, 0, 1);

    public OverlayButton CloseButton => close;

    /// <summary>Raised once, on the main thread, when the video reaches its end.</summary>
    public event Action? Finished;

    protected override void OnUpdate(float deltaTime, OverlayInput input, OverlayLayout layout)
    {
        if (!IsFinished && Age >= Duration)
        {
            IsFinished = true;
            Finished?.Invoke();
        }
        close.Rect = CloseRect(layout);
        if (close.Update(input) || input.BackPressed || (IsFinished && input.ConfirmPressed))
        {
            Close();
        }
    }

    private static OverlayRect CloseRect(OverlayLayout layout) =>
        new(layout.Width - layout.U(190), layout.U(22), layout.U(168), layout.U(56));

    public override void Draw(IOverlaySurface s, OverlayLayout layout)
    {
        s.FillRect(0, 0, layout.Width, layout.Height, new Color(0.01f, 0.02f, 0.04f));
        var video = layout.Centered(1040, 585);
        AdArt.DrawHarbour(s, video, Age, Creative);
        float size = layout.U(30);
        AdArt.DrawCenteredText(s, Creative.Headline, video.Center.X, video.Y + layout.U(18), layout.U(44), video.Width * 0.9f, Color.White);
        AdArt.DrawCenteredText(s, Creative.Line, video.Center.X, video.Bottom - layout.U(110), layout.U(24), video.Width * 0.9f, OverlayPalette.Foam);
        AdArt.DrawAdBadge(s, layout.U(24), layout.U(30), layout.U(24));
        s.DrawText(IsFinished ? earnedText : promise, layout.U(90), layout.U(32), layout.U(24), OverlayPalette.Text);

        // Progress bar along the bottom of the video.
        float barH = layout.U(12);
        float barY = video.Bottom - layout.U(40);
        float barX = video.X + layout.U(24);
        float barW = video.Width - layout.U(150);
        s.FillRoundedRect(barX, barY, barW, barH, 1f, new Color(1, 1, 1, 0.25f));
        s.FillRoundedRect(barX, barY, Math.Max(barH, barW * (float)Progress), barH, 1f, OverlayPalette.Gold);
        int left = (int)Math.Ceiling(Math.Max(0, Duration - Age));
        string clock = "0:" + left.ToString("00", CultureInfo.InvariantCulture);
        s.DrawText(clock, barX + barW + layout.U(18), barY - layout.U(8), size * 0.9f, Color.White);

        if (IsFinished)
        {
            var card = layout.Centered(680, 150);
            s.FillRoundedRect(card.X, card.Y, card.Width, card.Height, 0.3f, OverlayPalette.Panel.WithAlpha(0.94f));
            AdArt.DrawGem(s, card.X + layout.U(70), card.Center.Y, layout.U(34), 1f);
            float textLeft = card.X + layout.U(120);
            float maxWidth = card.Right - layout.U(30) - textLeft;
            AdArt.DrawCenteredText(s, earnedText, textLeft + maxWidth / 2f, card.Center.Y - layout.U(20), layout.U(38), maxWidth, OverlayPalette.Gold);
        }
        close.Draw(s, IsFinished ? OverlayPalette.Button : OverlayPalette.ButtonQuiet, Color.White, layout.U(26));
    }
}
