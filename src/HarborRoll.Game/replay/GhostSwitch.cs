using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Records;

namespace HarborRoll.Game.Replay;

/// <summary>The settings panel's switch for the ghost of the best run; the choice is kept with the level
/// records.</summary>
public sealed class GhostSwitch : Component
{
    public Label? StateText;

    /// <summary>The switch's backdrop: lit while the ghost is on.</summary>
    public Image? Backdrop;

    public static readonly Color OnColor = new(46f / 255f, 184f / 255f, 114f / 255f);
    public static readonly Color OffColor = new(11f / 255f, 42f / 255f, 68f / 255f);

    protected override void OnStart() => Show();

#pragma warning disable IDE1006 // operations bound by name in the scene data
    public void Toggle()
    {
        SceneManager.FindComponent<Home.SoundManager>()?.btn_play();
        LevelRecords.Current.SetGhost(!LevelRecords.Current.Ghost);
        Show();
    }
#pragma warning restore IDE1006

    private void Show()
    {
        bool on = LevelRecords.Current.Ghost;
        if (StateText != null)
        {
            StateText.Text = on ? "Ghost: on" : "Ghost: off";
        }
        if (Backdrop != null)
        {
            Backdrop.Color = on ? OnColor : OffColor;
        }
    }
}
