using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Records;

namespace HarborRoll.Game.Level;

/// <summary>
/// The complete pop-up's account of the run: its three stars lit for the stars this run earned and
/// dimmed for the rest, the time on the level clock, and "New best" when one of the level's records
/// rose. Filled in when the pop-up opens, from the level clock's finish.
/// </summary>
public sealed class CompleteRecord : Component
{
    public static readonly Color EarnedColor = new(1f, 198f / 255f, 46f / 255f);
    public static readonly Color MissedColor = new(217f / 255f, 209f / 255f, 195f / 255f);

    public Image? Star1;
    public Image? Star2;
    public Image? Star3;

    public Label? TimeText;

    /// <summary>Shown only when a record rose.</summary>
    public SceneObject? NewBest;

    private bool shown;

    /// <summary>Stars lit on the pop-up.</summary>
    public int StarsShown { get; private set; }

    protected override void OnActivated()
    {
        shown = false;
        NewBest?.SetActive(false);
        Fill();
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (!shown)
        {
            Fill();
        }
    }

    private void Fill()
    {
        if (LevelClock.Running?.Outcome is not { } outcome)
        {
            return;
        }
        shown = true;
        StarsShown = outcome.Run.Stars;
        Light(Star1, 1);
        Light(Star2, 2);
        Light(Star3, 3);
        if (TimeText != null)
        {
            TimeText.Text = LevelClock.FormatFinish(outcome.Run.Seconds);
        }
        NewBest?.SetActive(outcome.NewBest);
    }

    private void Light(Image? star, int place)
    {
        if (star != null)
        {
            star.IconColor = StarsShown >= place ? EarnedColor : MissedColor;
        }
    }
}
