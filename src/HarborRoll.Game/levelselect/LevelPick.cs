using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.State;

namespace HarborRoll.Game.LevelSelect;

/// <summary>
/// One level button, named by its level number. At start it opens itself when the level has been
/// reached (number shown, lock hidden); a click starts the level, or plays the lock sound, and the
/// press before it reads the open level ahead.
/// </summary>
public sealed class LevelPick : Component
{
#pragma warning disable IDE1006 // names shared with scene data
    public Label? levelText;
    public SceneObject? levelLocked;
#pragma warning restore IDE1006

    private bool available;
    private int levelNumber = 1;

    /// <summary>The level is open and may be started.</summary>
    public bool IsAvailable => available;

    public int LevelNumber => levelNumber;

    protected override void OnStart()
    {
        if (!int.TryParse(Owner.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
        {
            return;
        }
        levelNumber = number;
        Setup();
    }

    private void Setup()
    {
        // A stored value below 1 still opens level 1; one above the level count opens them all.
        if (GameLevels.OpenLevels(Prefs.GetInt(GlobalValue.levelReached, 1)) < levelNumber)
        {
            Enabled = false;
            return;
        }
        Reached();
    }

    private void Reached()
    {
        available = true;
        if (levelText != null)
        {
            levelText.Text = levelNumber.ToString(CultureInfo.InvariantCulture);
            levelText.Owner.SetActive(true);
        }
        levelLocked?.SetActive(false);
    }

    /// <summary>The button is pressed (its click comes with the release): an open level starts being
    /// read on a worker thread, so that the click only makes the level's objects. The screen reads the
    /// highest open level ahead anyway; an older one would otherwise be read in the frame of the click.</summary>
    public void ReadAhead()
    {
        if (available)
        {
            SceneManager.PrefetchScene(SceneName);
        }
    }

    private string SceneName => "Lv " + levelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The button's click: start the level when open, else the lock response.</summary>
    public void LoadLevel()
    {
        if (!available)
        {
            Log.Info("lock");
            SceneManager.FindComponent<SoundManager>()?.btn_lock();
            return;
        }
        SceneManager.FindComponent<SoundManager>()?.btn_play();
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(SceneName);
        SceneManager.FindComponent<LevelChoose>()?.callforall();
        LoadingCaption.Announce(levelNumber + 1);
    }
}
