using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Replay;

/// <summary>
/// The strip across the top of a level while a replay plays: what is playing, a pause / play button, a
/// twice-the-speed button and a back button. Hidden in normal play.
/// </summary>
public sealed class ReplayBar : Component
{
    public SceneObject? Panel;

    public Label? TitleText;

    /// <summary>The pause button's picture: a pause sign while playing, a play sign while paused.</summary>
    public Image? PauseIcon;

    /// <summary>The speed button's backdrop, lit while the replay runs at twice the speed.</summary>
    public Image? FastBackdrop;

    public static readonly Color FastOn = new(242f / 255f, 153f / 255f, 74f / 255f);
    public static readonly Color FastOff = new(14f / 255f, 42f / 255f, 58f / 255f, 0.7f);

    private bool paused;
    private bool fast;

    /// <summary>Shows the strip for the replay now playing.</summary>
    public void Show(ReplayPlayer player)
    {
        if (TitleText != null && player.Track is { } t)
        {
            TitleText.Text = "Replay: best run " + LevelClock.FormatFinish(t.Seconds);
        }
        Panel?.SetActive(true);
        Refresh(player);
    }

    /// <summary>The replay reached its end.</summary>
    public void ShowEnd(ReplayPlayer player)
    {
        if (TitleText != null && player.Track is { } t)
        {
            TitleText.Text = "Replay ended: " + LevelClock.FormatFinish(t.Seconds);
        }
        Refresh(player);
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (ReplayPlayer.Current is { } p && (p.ViewerPaused != paused || p.FastForward != fast))
        {
            Refresh(p);
        }
    }

#pragma warning disable IDE1006 // operations bound by name in the scene data
    public void TogglePause() => ReplayPlayer.Current?.TogglePause();

    public void ToggleFast() => ReplayPlayer.Current?.ToggleFast();

    public void Back() => ReplayPlayer.Current?.Back();
#pragma warning restore IDE1006

    private void Refresh(ReplayPlayer p)
    {
        paused = p.ViewerPaused;
        fast = p.FastForward;
        if (PauseIcon != null)
        {
            PauseIcon.Icon = paused ? "play" : "pause";
        }
        if (FastBackdrop != null)
        {
            FastBackdrop.Color = fast ? FastOn : FastOff;
        }
    }
}
