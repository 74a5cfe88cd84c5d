using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Home;
using HarborRoll.Game.Services;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>The rewarded video and the services on the real home screen (scene 0).</summary>
public sealed class HomeRewardTests
{
    [Fact]
    public void TheHomeScreenHoldsTheAdControllersAndTheScoreReporter()
    {
        using var bed = new AdsTestBed(bare: false);
        // Two frames: a component that keeps its object across loads in its first-frame step moves it
        // out of the scene's list, and the engine starts the next component a frame later.
        bed.Step(2);
        Assert.NotNull(AdsCotroller.Instance);
        Assert.Same(bed.Game.Get<AdmobController>(), AdmobController.instance);
        Assert.NotNull(ScoreReporter.Instance);
        Assert.Single(bed.Ads.Banners);
        Assert.Single(bed.Ads.Interstitials);
        Assert.Single(bed.Ads.Video.Loads);
        Assert.Single(bed.Placements.BannerInits);
        Assert.Single(bed.Placements.ContentInits);

        // Back on the home screen later: the banner controller and the reporter stay single.
        var reporter = ScoreReporter.Instance;
        SceneManager.LoadScene(1);
        bed.Step();
        SceneManager.LoadScene(0);
        bed.Step(2);
        Assert.Same(reporter, ScoreReporter.Instance);
        Assert.Single(bed.Ads.Banners);
        Assert.Equal(2, bed.Ads.Video.Loads.Count);
    }

    [Fact]
    public void WithTheSkinAndFreeGemFlagsSetOneRewardPays20GemsThenUnlocksTheSkin()
    {
        using var bed = new AdsTestBed(bare: false);
        using var audio = new RecordingAudioBackend();
        bed.Step(2);
        var home = bed.Game.Get<HomeManager>();

        // A skin video that found nothing loaded: its flag stays set.
        home.ballskin();
        bed.Step();
        var entry = bed.Game.Find("4");
        var skin = entry.GetComponent<ballSelection>()!;
        Assert.True(skin.isads);
        skin.Onvideoads();
        Assert.True(HomeManager.isballvideo);
        Assert.Equal(0, bed.Ads.Video.ShowCount);

        // Then free gems, watched to the end.
        home.getcoin();
        bed.Ads.Video.Loaded = true;
        home.StartRewardAd();
        Assert.Equal(1, bed.Ads.Video.ShowCount);
        audio.Played.Clear();
        ScriptedAdClient.OnWorker(bed.Ads.Video.RaiseRewarded);
        bed.Step();

        Assert.False(HomeManager.isshowvideoHome);
        Assert.False(HomeManager.isballvideo);
        Assert.Equal(["buy_coin", "buy"], audio.Played);
        Assert.Equal("isAvailable", Prefs.GetString("ball4"));
        Assert.Equal(3, Prefs.GetInt("materialInt", 0));
        Assert.Equal(0, Prefs.GetInt("gem", 0));
        bed.Game.StepSeconds(1.5);
        Assert.Equal(20, Prefs.GetInt("gem", 0));
    }

    [Fact]
    public void ASignInOnTheHomeScreenRestoresTheLeaderboardProgress()
    {
        var services = new ScriptedGameServices();
        using var bed = new AdsTestBed(bare: false, beforeLoad: () => HarborRoll.Game.Platform.GameServices.Current = services);
        bed.Step(2);
        Assert.True(services.IsInitialized);
        services.Scores["leaderboard_levels"] = 10;
        services.RaiseSignIn();
        bed.Step(2);
        Assert.Equal(10, Prefs.GetInt("levelReached", 0));
    }
}
