/*
 * Checks in a real level how rewards are paid and how often an interstitial appears, with scripted
 * ad clients in place of the desktop ones. Video events are raised through
 * ScriptedAdClient.OnWorker and take effect in the game on a later Step. Whether a reward pays
 * depends on the static request flags on GameManager and HomeManager, and the gems are counted in
 * over the seconds that follow.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>The rewarded video and the interstitial cadence in a real level (level 1).</summary>
public sealed class LevelRewardTests
{
    /// <summary>
    /// Scene index of level 1, not a level number.
    /// </summary>
    private const int LevelOne = 2;

    [Fact]
    public void EveryLevelCarriesAnAdControllerThatBecomesTheInstance()
    {
        using var bed = new AdsTestBed(scene: LevelOne);
        var controller = bed.Game.Get<AdmobController>();
        // True straight after the load, before a frame has run; the request for a video is checked
        // after the first step.
        Assert.Same(controller, AdmobController.instance);
        bed.Step();
        Assert.Single(bed.Ads.Video.Loads);
    }

    [Fact]
    public void ARewardPaysTheLevelTwentyGemsOnceHoweverManyControllersAreRegistered()
    {
        using var bed = new AdsTestBed(scene: LevelOne);
        bed.Add<AdmobController>("second");
        bed.Add<AdmobController>("third");
        bed.Step();
        // The level's own controller and the two added here each subscribe, so one reward reaches
        // three handlers and could be paid three times.
        Assert.All(bed.Ads.Video.HandlerCounts, n => Assert.Equal(3, n));
        Prefs.SetInt("gem", 4);
        var gm = bed.Game.Get<GameManager>();

        // With nothing loaded this records the request but shows no video. The second call, after
        // Loaded is set, shows one.
        gm.watchVideo();
        Assert.True(GameManager.isshowgamemanager);
        Assert.Equal(0, bed.Ads.Video.ShowCount);
        bed.Ads.Video.Loaded = true;
        gm.watchVideo();
        Assert.Equal(1, bed.Ads.Video.ShowCount);

        ScriptedAdClient.OnWorker(() =>
        {
            bed.Ads.Video.RaiseOpening();
            bed.Ads.Video.RaiseStarted();
            bed.Ads.Video.RaiseRewarded();
            bed.Ads.Video.RaiseClosed();
        });
        bed.Step();
        Assert.False(GameManager.isshowgamemanager);
        // A frame after the reward the request is already cleared but the gems haven't moved; they
        // rise from 4 to 24 during the next two seconds.
        Assert.Equal(4, Prefs.GetInt("gem", 0));
        bed.Game.StepSeconds(2);

        Assert.Equal(24, Prefs.GetInt("gem", 0));
        Assert.Equal("24", gm.gem3!.Text);
        // One line from each controller proves that all three handled the events although the gems
        // were paid once.
        Assert.Equal(3, bed.Log.Count("HandleRewardBasedVideoClosed event received"));
    }

    [Fact]
    public void ARewardForAHomeRequestIsSkippedInALevelAndTheLevelRequestStillPays()
    {
        using var bed = new AdsTestBed(scene: LevelOne);
        bed.Step();
        // Both requests are pending. In a level only the level's own is paid and cleared, so the
        // total is 20 and not 40, and the home request stays.
        HomeManager.isshowvideoHome = true;
        GameManager.isshowgamemanager = true;
        ScriptedAdClient.OnWorker(bed.Ads.Video.RaiseRewarded);
        bed.Step();
        bed.Game.StepSeconds(2);
        Assert.True(HomeManager.isshowvideoHome);
        Assert.False(GameManager.isshowgamemanager);
        Assert.Equal(20, Prefs.GetInt("gem", 0));
    }

    [Fact]
    public void ARequestClearedByALoadFailureIsNotPaidByALaterReward()
    {
        using var bed = new AdsTestBed(scene: LevelOne);
        bed.Step();
        var gm = bed.Game.Get<GameManager>();
        // No video is loaded, so this leaves a pending request for the failure below to clear.
        gm.watchVideo();
        ScriptedAdClient.OnWorker(() => bed.Ads.Video.RaiseFailed("No fill"));
        bed.Step();
        Assert.False(GameManager.isshowgamemanager);
        ScriptedAdClient.OnWorker(bed.Ads.Video.RaiseRewarded);
        bed.Step();
        bed.Game.StepSeconds(2);
        Assert.Equal(0, Prefs.GetInt("gem", 0));
    }

    [Fact]
    public void EverySecondGameOverOfTheInstallationShowsALoadedInterstitial()
    {
        using var bed = new AdsTestBed(scene: LevelOne);
        bed.Add<AdsCotroller>();
        bed.Step();
        var interstitial = bed.Ads.Interstitials[0];
        interstitial.Loaded = true;
        var gm = bed.Game.Get<GameManager>();
        var shown = new List<int>();
        for (int gameOver = 1; gameOver <= 4; gameOver++)
        {
            // Comparing the show count before and after tells whether this game over showed the
            // advert. The stored levelfails value is then noted, so the four rounds must give 2
            // and 4.
            int before = interstitial.Calls.Count(c => c == "show");
            gm.StartRoutine(gm.overWait());
            bed.Game.StepSeconds(2.1);
            if (interstitial.Calls.Count(c => c == "show") > before)
            {
                shown.Add(Prefs.GetInt("levelfails", 0));
            }
            // Loaded again for the next round, so that a missing advert can only be due to the
            // cadence.
            interstitial.Loaded = true;
        }
        Assert.Equal([2, 4], shown);
    }
}
