using System.Collections;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Platform;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Level;

/// <summary>The level end: the completion, saved progress and the ways out of the level.</summary>
public sealed partial class GameManager
{
#pragma warning disable IDE1006 // operations bound by name in the scene data
    /// <summary>The completion: two seconds of showcase turn, then the complete pop-up, saved
    /// progress, the leaderboard score and the milestone achievements.</summary>
    public IEnumerator gamecomplate()
    {
        var body = Body;
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.FreezeAll;
        }
        yield return Wait.Seconds(2f);
        Sound?.gamewin_m();
        AdsCotroller.ShowAds();
        Show(completePopUp, true);
        StartRoutine(iswaitads());
        int reached = Prefs.GetInt("levelReached", 0);
        var progress = LevelProgress.AfterFinishing(SceneManager.ActiveSceneNumber, LastLevelScene, new(GlobalValue.levelno, reached));
        GlobalValue.levelno = progress.LevelNo;
        if (progress.LevelReached != reached)
        {
            Prefs.SetInt("levelReached", progress.LevelReached);
        }
        GameServices.Current.ReportScore(GlobalValue.levelno, LeaderboardName);
        foreach (var (level, achievement) in Milestones)
        {
            if (Prefs.GetInt("levelReached", 0) == level)
            {
                Log.Debug("level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
                GameServices.Current.UnlockAchievement(achievement);
            }
        }
    }

    /// <summary>To the level-select screen.</summary>
    public void home()
    {
        Sound?.btn_play();
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(1);
    }

    /// <summary>This level again, from scratch.</summary>
    public void retry()
    {
        Show(LoadingCanvas, true);
        LoadingCaption.Announce(SceneManager.ActiveSceneNumber);
        StartRoutine(waitforBack_loading());
        Sound?.btn_play();
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(SceneManager.ActiveSceneNumber);
    }

    /// <summary>The next level.</summary>
    public void next()
    {
        Show(LoadingCanvas, true);
        LoadingCaption.Announce(SceneManager.ActiveSceneNumber + 1);
        StartRoutine(waitforBack_loading());
        Sound?.btn_play();
        SceneManager.ReleaseUnusedAssets();
        SceneManager.LoadScene(SceneManager.ActiveSceneNumber + 1);
    }

    /// <summary>Prepares a held-back load behind the loading overlay; the synchronous load that
    /// <see cref="retry"/> and <see cref="next"/> request replaces the scene first and ends it.</summary>
    public IEnumerator waitforBack_loading()
    {
        yield return Wait.Frame;
        var load = SceneManager.LoadSceneAsync(SceneManager.ActiveSceneNumber - 1);
        while (load != null && !load.IsDone && !load.IsCancelled && load.Error == null)
        {
            if (load.Progress == 0.9f)
            {
                load.AllowActivation = true;
            }
            yield return Wait.Frame;
        }
    }
#pragma warning restore IDE1006
}
