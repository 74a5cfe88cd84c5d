using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Records;
using HarborRoll.Game.State;

namespace HarborRoll.Game.LevelSelect;

/// <summary>
/// The row of three stars on a level button: the level's best stars lit, the rest dimmed. It sits on a
/// child of the button, which is named by its level number, and shows only when the level is open.
/// </summary>
public sealed class ButtonStars : Component
{
    public static readonly Color EarnedColor = new(1f, 200f / 255f, 61f / 255f);
    public static readonly Color MissedColor = new(1f, 1f, 1f, 0.28f);

    public Image? Star1;
    public Image? Star2;
    public Image? Star3;

    /// <summary>Stars lit on the button.</summary>
    public int StarsShown { get; private set; }

    protected override void OnStart()
    {
        if (Owner.Parent is not { } button ||
            !int.TryParse(button.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            return;
        }
        if (GameLevels.OpenLevels(Prefs.GetInt(GlobalValue.levelReached, 1)) < level)
        {
            Owner.SetActive(false);
            return;
        }
        StarsShown = LevelRecords.Current.Get(level).Stars;
        Light(Star1, 1);
        Light(Star2, 2);
        Light(Star3, 3);
    }

    private void Light(Image? star, int place)
    {
        if (star != null)
        {
            star.IconColor = StarsShown >= place ? EarnedColor : MissedColor;
        }
    }
}
