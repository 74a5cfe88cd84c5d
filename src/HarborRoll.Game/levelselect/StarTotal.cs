using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Records;
using HarborRoll.Game.State;

namespace HarborRoll.Game.LevelSelect;

/// <summary>The level select's star counter: stars earned over every level, out of the stars the
/// levels can give ("17/126").</summary>
public sealed class StarTotal : Component
{
    public Label? CountText;

    public int Earned { get; private set; }

    public int Possible { get; private set; }

    protected override void OnStart()
    {
        int levels = GameLevels.Count;
        Earned = LevelRecords.Current.TotalStars(levels);
        Possible = levels * LevelStars.PerLevel;
        if (CountText != null)
        {
            CountText.Text = Earned.ToString(CultureInfo.InvariantCulture) + "/" + Possible.ToString(CultureInfo.InvariantCulture);
        }
    }
}
