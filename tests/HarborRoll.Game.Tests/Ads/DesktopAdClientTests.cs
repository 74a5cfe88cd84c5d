/*
 * Runs the desktop platform's rewarded videos, interstitial, banner and placement videos through
 * the game's own ad components, frame by frame in a headless bed. A typical test adds a component,
 * steps a frame so that its load is under way, steps past LoadSeconds, shows the advert and then
 * works the overlay with the back key or a click. Results are read from the recorded events, the
 * log, the "gem" preference and static flags such as HomeManager.isshowvideoHome, where a flag
 * still set means that a request has not been paid.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Home;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Platform.Desktop;

namespace HarborRoll.Game.Tests.Ads;

public sealed class DesktopAdClientTests
{
    /// <summary>
    /// The recorder subscribes before the controller is added, so "loaded" is the first event in
    /// its list. The wait is on the controller's own log line, not on IsLoaded, so the controller
    /// has handled the event when this returns. The caller owns the bed and has to dispose it.
    /// </summary>
    private static (DesktopBed Bed, AdmobController Controller, EventRecorder Events) WithLoadedVideo()
    {
        var bed = new DesktopBed();
        var events = new EventRecorder(bed.Client.RewardBasedVideo);
        var controller = bed.Add<AdmobController>();
        bed.Step();
        Assert.True(bed.StepUntil(() => bed.Log.Contains("HandleRewardBasedVideoLoaded event received"), 3));
        return (bed, controller, events);
    }

    [Fact]
    public void ALoadTakesTheConfiguredTime()
    {
        using var bed = new DesktopBed();
        var controller = bed.Add<AdmobController>();
        bed.Step();
        var video = (DesktopRewardBasedVideoAd)bed.Client.RewardBasedVideo;
        Assert.Equal(AdShowState.Loading, video.State);
        double load = bed.Client.Settings.LoadSeconds;
        Assert.True(load >= 0.5);
        // Checks both sides of the load time: with a load of 0.5 seconds the video is looked at
        // after about 0.4 and again after about 0.6. The lower bound asserted above keeps the
        // first wait positive.
        bed.StepSeconds(load - 0.1);
        Assert.False(video.IsLoaded());
        bed.StepSeconds(0.2);
        Assert.True(video.IsLoaded());
        Assert.Same(controller, AdmobController.instance);
    }

    [Fact]
    public void AVideoWatchedToTheEndRaisesOpeningStartedRewardedClosedOnTheWorker()
    {
        var (bed, controller, events) = WithLoadedVideo();
        using (bed)
        {
            // The probe counts back presses that reach game components, so it has to be in the
            // scene before the player opens.
            var probe = bed.Add<BackKeyProbe>();
            controller.ShowRewardBasedVideo();
            var video = (DesktopRewardBasedVideoAd)bed.Client.RewardBasedVideo;
            var player = Assert.IsType<VideoPlayerScreen>(bed.Overlays.Top);
            Assert.Same(player, video.Player);
            Assert.True(bed.Overlays.BlocksInput);

            // Running past the end finishes the player but leaves it open; it takes the back key
            // to close it.
            bed.StepSeconds(player.Duration + 0.1);
            Assert.True(player.IsFinished);
            Assert.False(player.IsClosed);
            bed.Input.TapBack();
            bed.Step(3);

            Assert.True(player.IsClosed);
            Assert.Equal(["loaded", "opening", "started", "rewarded", "closed"], events.Names);
            // Handlers run on the worker thread, not the main one, so code that subscribes here
            // can't assume it is on the game's thread.
            Assert.All(events.Events, e => Assert.Equal(bed.System.Worker.ThreadId, e.Thread));
            Assert.NotEqual(bed.MainThreadId, bed.System.Worker.ThreadId);
            // The back key that closed the player never reached the game.
            Assert.Equal(0, probe.BackPresses);
            Assert.Contains("HandleRewardBasedVideoClosed event received", bed.Log.Messages);
            // Closing starts the next load without a call from the test. That load is still
            // running, which is why "loaded" appears just once in the list above.
            Assert.Equal(AdShowState.Loading, video.State);
        }
    }

    [Fact]
    public void ClosingTheVideoEarlyPaysNoReward()
    {
        var (bed, controller, events) = WithLoadedVideo();
        using (bed)
        {
            // Stands for a request made on the home screen. A reward would clear the flag, so
            // finding it still true at the end is a second proof that nothing was paid.
            HomeManager.isshowvideoHome = true;
            controller.ShowRewardBasedVideo();
            var player = Assert.IsType<VideoPlayerScreen>(bed.Overlays.Top);
            bed.StepSeconds(player.Duration / 2);
            bed.Click(player.CloseButton.Rect);
            // Another full duration gives a late reward the chance to show up. The next load can
            // finish in that time and add a second "loaded", so only the first four names are
            // compared in order.
            bed.StepSeconds(player.Duration);

            Assert.True(player.IsClosed);
            Assert.Equal(["loaded", "opening", "started", "closed"], events.Names.Take(4).ToArray());
            Assert.DoesNotContain("rewarded", events.Names);
            Assert.True(HomeManager.isshowvideoHome);
            Assert.False(bed.Overlays.BlocksInput);
        }
    }

    [Fact]
    public void TheTapThatAsksForTheVideoDoesNotCloseIt()
    {
        var (bed, controller, _) = WithLoadedVideo();
        using (bed)
        {
            var input = bed.Input;
            // The press begins before the player exists and is released while it is open. A player
            // that reacted to the release alone would close at once.
            input.SetTouches(new Touch(0, new System.Numerics.Vector2(1200, 50), TouchPhase.Began));
            bed.Step();
            controller.ShowRewardBasedVideo();
            input.SetTouches(new Touch(0, new System.Numerics.Vector2(1200, 50), TouchPhase.Ended));
            bed.Step(2);
            Assert.IsType<VideoPlayerScreen>(bed.Overlays.Top);
        }
    }

    /// <summary>
    /// NoFill and Fail come from the client's mode. The third case keeps the mode at Fill but is
    /// offline, which shows that a missing network fails the load even when an advert could be
    /// found.
    /// </summary>
    [Theory]
    [InlineData(AdMode.NoFill, false, "No fill: ")]
    [InlineData(AdMode.Fail, false, "Request failed: ")]
    [InlineData(AdMode.Fill, true, "Network error: ")]
    public void LoadsThatFindNoAdvertFailWithAReadableMessage(AdMode mode, bool offline, string prefix)
    {
        using var bed = new DesktopBed(offline);
        // The mode and the recorder are set before the controller is added, so they are in place
        // for its first load.
        bed.Client.Mode = mode;
        var events = new EventRecorder(bed.Client.RewardBasedVideo);
        // A pending skin request; the failed load has to clear it, or a later reward could pay for
        // it.
        HomeManager.isballvideo = true;
        bed.Add<AdmobController>();
        bed.Step();
        bed.StepSeconds(bed.Client.Settings.LoadSeconds + 0.1);

        var failed = Assert.Single(events.Names);
        Assert.StartsWith("failed: " + prefix, failed, StringComparison.Ordinal);
        Assert.False(HomeManager.isballvideo);
        Assert.Contains(bed.Log.Messages, m => m.StartsWith("HandleRewardBasedVideoFailedToLoad event received with message: " + prefix, StringComparison.Ordinal));
        Assert.False(bed.Client.RewardBasedVideo.IsLoaded());
    }

    [Fact]
    public void TheInterstitialClosesOnlyAfterItsDelayAndThenReloads()
    {
        using var bed = new DesktopBed();
        bed.Add<AdsCotroller>();
        var probe = bed.Add<BackKeyProbe>();
        bed.Step();
        bed.StepSeconds(bed.Client.Settings.LoadSeconds + 0.1);
        var interstitial = (DesktopInterstitialAd)AdsCotroller.Instance!.Interstitial!;
        Assert.True(interstitial.IsLoaded());

        AdsCotroller.ShowAds();
        var card = Assert.IsType<InterstitialScreen>(bed.Overlays.Top);
        Assert.False(card.CanClose);
        // A back press during the delay must not close the card, and must not fall through to the
        // game either; the probe is checked for that further down.
        bed.Input.TapBack();
        bed.Step(2);
        Assert.False(card.IsClosed);

        // A full CloseDelay is stepped on top of the frames already spent, so the delay is over
        // whatever those frames added up to.
        bed.StepSeconds(card.CloseDelay);
        Assert.True(card.CloseButton.Visible);
        bed.Click(card.CloseButton.Rect);
        Assert.True(card.IsClosed);
        Assert.Equal(0, probe.BackPresses);
        Assert.Equal(0, probe.PointerPresses);

        // Closed: destroyed and loaded again on the same handle.
        Assert.Same(interstitial, AdsCotroller.Instance!.Interstitial);
        Assert.Equal(AdShowState.Loading, interstitial.State);
        bed.StepSeconds(bed.Client.Settings.LoadSeconds + 0.1);
        Assert.True(interstitial.IsLoaded());
    }

    [Fact]
    public void TheBannerIsOffTheScreenAfterItsLoadUntilAScreenShowsIt()
    {
        using var bed = new DesktopBed();
        bed.Add<AdsCotroller>();
        bed.Step();
        var banner = Assert.Single(bed.Client.Banners);
        // Asking for the banner before its load is done has no effect and is not remembered: the
        // banner is still hidden once loaded, and a second call is needed to show it.
        AdsCotroller.ShowAds_banner();
        Assert.False(banner.IsOnScreen);
        bed.StepSeconds(bed.Client.Settings.LoadSeconds + 0.1);
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsOnScreen);

        AdsCotroller.ShowAds_banner();
        Assert.True(banner.IsOnScreen);
        Assert.False(bed.Overlays.BlocksInput);
        var bounds = banner.Bounds(new OverlayLayout(1280, 720));
        // The bottom edge meets the bottom of a 1280 by 720 layout, compared to three decimals.
        Assert.Equal(720, bounds.Bottom, 3);
        AdsCotroller.HideAds();
        Assert.False(banner.IsOnScreen);
        // Shown again first, so that DestroyAds has a visible banner to take away. The layer list
        // is checked a frame later.
        AdsCotroller.ShowAds_banner();
        AdsCotroller.DestroyAds();
        Assert.False(banner.IsOnScreen);
        bed.Step();
        Assert.DoesNotContain(banner, bed.Overlays.Layers);
    }

    [Fact]
    public void ThePlacementVideoPays20GemsWhenWatchedAndNothingWhenSkipped()
    {
        using var bed = new DesktopBed();
        Prefs.SetInt("gem", 7);
        var ads = bed.Add<demoads>();
        bed.Step();
        // Nothing has loaded yet, so this call opens no player.
        ads.ShowAd();
        Assert.Null(bed.Placements.Player);
        bed.StepSeconds(bed.Placements.Settings.LoadSeconds + 0.1);

        ads.ShowAd();
        var player = bed.Placements.Player!;
        bed.StepSeconds(player.Duration + 0.1);
        bed.Input.TapBack();
        bed.Step(3);
        // The finished video adds 20 to the 7 gems stored at the start. The skipped and failed
        // shows that follow must leave the total at 27.
        Assert.Equal(27, Prefs.GetInt("gem", 0));

        bed.StepSeconds(bed.Placements.Settings.LoadSeconds + 0.1);
        ads.ShowAd();
        bed.Step();
        bed.Click(bed.Placements.Player!.CloseButton.Rect);
        bed.Step(2);
        Assert.Equal(27, Prefs.GetInt("gem", 0));
        Assert.Contains((LogLevel.Warning, "The player skipped the video - DO NOT REWARD!"), bed.Log.Lines);

        // The third show ends as a failure: an error line in the log and no gems.
        bed.Placements.Mode = AdMode.Fail;
        bed.StepSeconds(bed.Placements.Settings.LoadSeconds + 0.1);
        ads.ShowAd();
        bed.StepSeconds(0.5);
        Assert.Contains((LogLevel.Error, "Video failed to show"), bed.Log.Lines);
        Assert.Equal(27, Prefs.GetInt("gem", 0));
    }

    [Theory]
    [InlineData(true, 20)]
    [InlineData(false, 0)]
    public void InALevelAVideoWatchedToTheEndCounts20GemsInAndOneClosedEarlyPaysNothing(bool watchToEnd, int paid)
    {
        // Scene 2 is a level and keeps its own objects, so the GameManager comes from the scene
        // and isn't added here.
        using var bed = new DesktopBed(scene: 2);
        Prefs.SetInt("gem", 5);
        var gm = bed.Game.Get<HarborRoll.Game.Level.GameManager>();
        Assert.True(bed.StepUntil(() => bed.Client.RewardBasedVideo.IsLoaded(), 3));
        gm.watchVideo();
        var player = Assert.IsType<VideoPlayerScreen>(bed.Overlays.Top);
        // One second is the early close; it relies on the video being longer than that.
        bed.StepSeconds(watchToEnd ? player.Duration + 0.1 : 1);
        bed.Input.TapBack();
        bed.Step(3);
        Assert.True(player.IsClosed);
        // The gems are counted in over a moment, so the total is read only after 1.5 seconds.
        bed.StepSeconds(1.5);
        Assert.Equal(5 + paid, Prefs.GetInt("gem", 0));
        // A paid reward clears the level's request flag, while closing early leaves it set.
        Assert.Equal(!watchToEnd, HarborRoll.Game.Level.GameManager.isshowgamemanager);
    }
}
