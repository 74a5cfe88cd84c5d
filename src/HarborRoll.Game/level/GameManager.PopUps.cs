using System.Collections;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Replay;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Level;

/// <summary>The pop-ups of play: pause, the life icons and the continue offer, and gems for a rewarded video.</summary>
public sealed partial class GameManager
{
#pragma warning disable IDE1006 // operations bound by name in the scene data
    /// <summary>The back key and the desktop's pause key: pause with no pop-up open, resume (the pause
    /// pop-up's Continue) from the pause pop-up alone, otherwise nothing.</summary>
    public void PauseOrResume()
    {
        if (!AnyPopUpOpen)
        {
            forPause();
        }
        else if (IsOpen(pausePopUp) && !IsOpen(completePopUp) && !IsOpen(failPopUp) && !IsOpen(askingPopUp) &&
                 !IsOpen(notEnoughCoinPopup) && !IsOpen(getCoinPopup))
        {
            Continue();
        }
    }

    /// <summary>The pause button (and a lost window focus): freezes the ball and opens the pause pop-up.</summary>
    public void forPause()
    {
        if (AnyPopUpOpen)
        {
            return;
        }
        RunRecorder.Running?.Note(ReplayEventKind.Pause);
        StartRoutine(iswaitads());
        Sound?.btn_play();
        var body = Body;
        if (body != null)
        {
            velocityValue = body.Velocity;
            body.Constraints = RigidBodyConstraints.FreezeAll;
        }
        Prefs.SetInt("pause_int", Prefs.GetInt("pause_int", 0) + 1);
        Show(pausePopUp, true);
    }

    /// <summary>The resume button and the back key: frees the ball with the velocity it had.</summary>
    public void Continue()
    {
        RunRecorder.Running?.Note(ReplayEventKind.Resume);
        Sound?.btn_play();
        var body = Body;
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.None;
            body.Velocity = velocityValue;
        }
        Show(pausePopUp, false);
        AdsCotroller.HideAds();
    }

    /// <summary>Shows the banner half a second after a pop-up opened.</summary>
    public IEnumerator iswaitads()
    {
        yield return Wait.Seconds(0.5f);
        AdsCotroller.ShowAds_banner();
    }

    // ---- Lives and the continue offer ----------------------------------------------------------

    /// <summary>Hides the life icon whose index equals the lives left.</summary>
    public void checkForLife()
    {
        for (int k = 4; k >= 0; k--)
        {
            if (lifeInt == k && k < lifes.Count)
            {
                Show(lifes[k], false);
            }
        }
    }

    /// <summary>The game-over wait: two seconds of camera turn, then the continue offer.</summary>
    public IEnumerator overWait()
    {
        yield return Wait.Seconds(2f);
        Prefs.SetInt("levelfails", Prefs.GetInt("levelfails", 0) + 1);
        if (Prefs.GetInt("levelfails", 0) % 2 == 0)
        {
            AdsCotroller.ShowAds();
        }
        Show(askingPopUp, true);
        if (SceneManager.ActiveSceneNumber == 2)
        {
            HideTutorialHand();
        }
        StartRoutine(iswaitads());
    }

    /// <summary>Continue with gems, or offer a way to get them.</summary>
    public void goAhead()
    {
        if (Prefs.GetInt("gem", 0) >= ContinuePrice)
        {
            startGameAgain();
            return;
        }
        Sound?.btn_play();
        Show(askingPopUp, false);
        if (Application.IsNetworkReachable)
        {
            Show(getCoinPopup, true);
        }
        else
        {
            Show(notEnoughCoinPopup, true);
        }
    }

    /// <summary>The continue itself: 20 gems for two lives and a respawn at the last checkpoint.</summary>
    public void startGameAgain()
    {
        Sound?.btn_buy();
        GemBalance.Add(-ContinuePrice);
        if (camHolder != null)
        {
            camHolder.Transform.EulerAngles = Vector3.Zero;
        }
        a = 0;
        Show(askingPopUp, false);
        AdsCotroller.HideAds();
        var ball = SceneManager.FindComponent<BallManager>();
        if (ball != null)
        {
            StartRoutine(ball.startNextLifeAgain());
        }
        lifeInt = LivesAfterContinue;
        if (lifes.Count > 1)
        {
            Show(lifes[1], true);
            Show(lifes[0], true);
        }
    }

    /// <summary>Decline the continue.</summary>
    public void askCancel()
    {
        Sound?.btn_play();
        Sound?.gameover_m();
        Show(askingPopUp, false);
        Show(failPopUp, true);
        StartRoutine(iswaitads());
    }

    /// <summary>Acknowledge the not-enough-gems pop-up.</summary>
    public void okNotEnough()
    {
        Sound?.btn_play();
        Show(notEnoughCoinPopup, false);
        Sound?.gameover_m();
        Show(failPopUp, true);
        StartRoutine(iswaitads());
    }

    // ---- Gems for a rewarded video -------------------------------------------------------------

    public void watchVideo()
    {
        Sound?.btn_play();
        isshowgamemanager = true;
        var ad = AdmobController.instance;
        if (ad == null)
        {
            Log.Warning("No rewarded-video controller is running; no video is shown.");
            return;
        }
        ad.ShowRewardBasedVideo();
    }

    /// <summary>The video paid its reward: count 20 gems in, at sixty a second, after half a second.</summary>
    public void aftervideo()
    {
        Sound?.onBuycoin();
        isshowgamemanager = false;
        tempvalue = 0;
        CallLater(nameof(Popwait), 0.5f);
    }

    public void Popwait()
    {
        CallRepeating(nameof(missionscoreincrease), 0f, 0.0001f);
    }

    public void missionscoreincrease()
    {
        if (tempvalue != VideoReward)
        {
            if (tempvalue == 0)
            {
                countUpStartedAt = Time.Now;
            }
            int pay = GemCountUp.DueNow(countUpStartedAt, Time.Now, tempvalue, VideoReward);
            tempvalue += pay;
            GemBalance.Add(pay);
            if (gem3 != null)
            {
                gem3.SetNumber(Prefs.GetInt("gem", 0));
            }
            if (tempvalue == VideoReward)
            {
                CancelCall(nameof(missionscoreincrease));
            }
        }
        else
        {
            CancelCall(nameof(missionscoreincrease));
        }
    }

    /// <summary>Back from the get-gems pop-up after a video, to the continue offer.</summary>
    public void afterRewardAd()
    {
        isshowgamemanager = false;
        Show(getCoinPopup, false);
        Show(askingPopUp, true);
        StartRoutine(iswaitads());
    }

    /// <summary>Back from the get-gems pop-up.</summary>
    public void backGetCoin()
    {
        Sound?.btn_play();
        Show(askingPopUp, true);
        Show(getCoinPopup, false);
    }
#pragma warning restore IDE1006
}
