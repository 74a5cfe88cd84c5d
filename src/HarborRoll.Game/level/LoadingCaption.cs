using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;

namespace HarborRoll.Game.Level;

/// <summary>
/// The lines of a loading panel that say where the player is going: the chapter and the title of the
/// level being loaded, read from that level's scene before it is made. Lines stay empty for a scene
/// without level info (the home or level-select screen).
/// </summary>
public sealed class LoadingCaption : Component
{
    public Label? ChapterText;

    public Label? TitleText;

    /// <summary>Fills the captions of the open loading panels for the scene about to load.</summary>
    public static void Announce(int sceneNumber)
    {
        var caption = SceneManager.FindComponent<LoadingCaption>();
        if (caption == null)
        {
            return;
        }
        var (title, chapter) = LevelInfo.Peek(sceneNumber);
        if (caption.ChapterText != null)
        {
            caption.ChapterText.Text = chapter.ToUpper(CultureInfo.InvariantCulture);
        }
        if (caption.TitleText != null)
        {
            caption.TitleText.Text = title;
        }
    }
}
