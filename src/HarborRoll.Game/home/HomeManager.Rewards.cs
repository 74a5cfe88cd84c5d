using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Home;

/// <summary>The home screen's video rewards: free gems paid one at a time, and a skin unlocked by a watched video.</summary>
public sealed partial class HomeManager
{
#pragma warning disable IDE1006 // operations named by the scene data and the ad controller
    public void StartRewardAd()
    {
        Tap();
        isshowvideoHome = true;
        AdmobController.instance?.ShowRewardBasedVideo();
    }

    public void AfterVideoHome()
    {
        SceneManager.FindComponent<SoundManager>()?.onBuycoin();
        isshowvideoHome = false;
        tempvalue = 0;
        CallLater(nameof(Popwait), 0.5f);
    }

    public void Popwait()
    {
        CallRepeating(nameof(missionscoreincrease), 0f, 0.0001f);
    }

    private void missionscoreincrease()
    {
        if (tempvalue == RewardGems)
        {
            CancelCall(nameof(missionscoreincrease));
            return;
        }
        if (tempvalue == 0)
        {
            countUpStartedAt = Time.Now;
        }
        int pay = GemCountUp.DueNow(countUpStartedAt, Time.Now, tempvalue, RewardGems);
        tempvalue += pay;
        GemBalance.Add(pay);
        if (txt4 != null)
        {
            txt4.Text = Prefs.GetInt("gem", 0).ToString(CultureInfo.InvariantCulture);
        }
        if (tempvalue == RewardGems)
        {
            CancelCall(nameof(missionscoreincrease));
        }
    }

    public void coinsAdded()
    {
        SetActive(getgamesui, false);
        if (!IsActive(skinui))
        {
            SetActive(homeui, true);
        }
    }

    /// <summary>The player cannot afford a skin: offer free gems, or without a network say so.</summary>
    public void onBallSelection()
    {
        Tap();
        StartRoutine(iswaitads());
        if (Application.IsNetworkReachable)
        {
            SetActive(getgamesui, true);
        }
        else
        {
            SetActive(notEnoughPoup, true);
        }
    }

    /// <summary>Remembers the skin entry and asks for a rewarded video to unlock it.</summary>
    public void ballvideo(SceneObject selectobj)
    {
        objenable = selectobj;
        isballvideo = true;
        AdmobController.instance?.ShowRewardBasedVideo();
    }

    /// <summary>The video reward for a skin was paid: unlock and choose the waiting entry.</summary>
    public void aftervideoballHome()
    {
        isballvideo = false;
        if (!SceneObject.Exists(objenable))
        {
            return;
        }
        var entry = objenable!;
        thisName = entry.Name;
        SceneManager.FindComponent<SoundManager>()?.btn_buy();
        var skin = entry.GetComponent<ballSelection>();
        if (skin != null)
        {
            skin.isAvailable = true;
        }
        Prefs.SetString("ball" + thisName, "isAvailable");
        if (entry.ChildCount > 1)
        {
            entry.GetChild(1).SetActive(false);
        }
        if (entry.Parent?.Parent is { } grid)
        {
            ballSelection.SelectionSweep(grid, thisName);
        }
    }
#pragma warning restore IDE1006
}
