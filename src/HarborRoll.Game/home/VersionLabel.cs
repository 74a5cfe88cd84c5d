using HarborRoll.Engine;
using HarborRoll.Engine.UI;

namespace HarborRoll.Game.Home;

/// <summary>Shows the game's version and commit in the label on the same object (the settings
/// panel's small print), so a player can say which build they have.</summary>
public sealed class VersionLabel : Component
{
    protected override void OnCreated()
    {
        if (Owner.GetComponent<Label>() is { } label)
        {
            label.Text = "Version " + GameVersion.Text;
        }
    }
}
