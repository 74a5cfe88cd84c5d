using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.LevelSelect;

namespace HarborRoll.Game.Ads;

/// <summary>
/// The words the advert screens show, taken from the game's state when the advert opens, so that they
/// say what is really going on: a rewarded video names the reward the waiting requests will be paid
/// (gems, the skin waiting in the shop, both, or none), and an interstitial card says what comes after
/// it (the level is done, the lives ran out, the player is leaving the level select).
/// </summary>
public static class AdTexts
{
    /// <summary>The line over a rewarded video while it plays, and the one shown once it has been watched.</summary>
    public static (string Promise, string Earned) RewardedVideo()
    {
        int gems = 0;
        if (HomeManager.isshowvideoHome && SceneManager.FindComponent<HomeManager>() != null)
        {
            gems += HomeManager.RewardGems;
        }
        if (GameManager.isshowgamemanager && SceneManager.FindComponent<GameManager>() != null)
        {
            gems += GameManager.VideoReward;
        }
        // The skin is unlocked only when the shop that asked for it still holds the waiting entry.
        bool skin = HomeManager.isballvideo && SceneObject.Exists(SceneManager.FindComponent<HomeManager>()?.WaitingSkinEntry);
        string gemText = gems.ToString(CultureInfo.InvariantCulture) + " gems";
        return (gems > 0, skin) switch
        {
            (true, true) => ("Watch to the end for " + gemText + " and this ball skin", "Reward earned: " + gemText + " and the ball skin"),
            (true, false) => ("Watch to the end for " + gemText, "Reward earned: " + gemText),
            (false, true) => ("Watch to the end to unlock this ball skin", "Reward earned: ball skin unlocked"),
            _ => ("Thanks for watching this video", "Thanks for watching"),
        };
    }

    /// <summary>The line under an interstitial card: what the player comes back to when it closes.</summary>
    public static string Interstitial()
    {
        if (SceneManager.FindComponent<GameManager>() != null)
        {
            return BallManager.iscomplate
                ? "Level complete: roll on when you are ready"
                : "Out of lives: your continue offer is waiting";
        }
        if (SceneManager.FindComponent<LevelChoose>() != null)
        {
            return "Back to the harbour: the home screen is next";
        }
        return "Thanks for playing HarborRoll";
    }
}
