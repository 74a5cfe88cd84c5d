using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Replay;

/// <summary>
/// "Watch best run": plays the level's kept best run. On a level button (its object or its parent is
/// named by the level number) it stands for that level and shows only while the level is open and has a
/// best run; elsewhere (the complete pop-up) it stands for the running level and is greyed while the
/// level has none. The replay returns to the level-select screen.
/// </summary>
public sealed class WatchBestRun : Component
{
    /// <summary>Hide the object (rather than grey the button) when there is nothing to watch.</summary>
    public bool HideWhenNone;

    /// <summary>The level this stands for: from the level button's name, else the running level.</summary>
    public int Level
    {
        get
        {
            for (var o = Owner; o != null; o = o.Parent)
            {
                if (int.TryParse(o.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    return n;
                }
            }
            return SceneManager.ActiveSceneNumber - 1;
        }
    }

    /// <summary>The level is open and has a kept best run.</summary>
    public bool Available
    {
        get
        {
            int level = Level;
            return level >= 1 && level <= GameLevels.Count &&
                   level <= GameLevels.OpenLevels(Prefs.GetInt(GlobalValue.levelReached, 1)) &&
                   ReplayStore.Current.Has(level);
        }
    }

    protected override void OnActivated() => Refresh();

    protected override void OnStart() => Refresh();

    private void Refresh()
    {
        bool available = Available;
        if (HideWhenNone)
        {
            if (!available)
            {
                Owner.SetActive(false);
            }
            return;
        }
        var button = Owner.GetComponent<Button>();
        if (button != null)
        {
            button.Interactable = available;
        }
    }

#pragma warning disable IDE1006 // operations bound by name in the scene data
    /// <summary>Loads the level and plays its best run (a run the level no longer fits is refused in the log).</summary>
    public void Watch()
    {
        int level = Level;
        var best = ReplayStore.Current.BestFor(level, LevelContentHash.OfScene(level + 1));
        if (best == null)
        {
            Log.Info($"Level {level} has no best run to watch.");
            return;
        }
        SceneManager.FindComponent<Home.SoundManager>()?.btn_play();
        ReplayPlayer.Watch(best);
    }
#pragma warning restore IDE1006
}
