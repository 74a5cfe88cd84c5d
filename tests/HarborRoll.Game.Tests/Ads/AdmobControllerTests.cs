/*
 * Tests AdmobController against scripted ads that record each load, show and hide, and whose
 * events are raised by hand. Most tests add a controller, step one frame so that it subscribes and
 * requests its first video, raise events through ScriptedAdClient.OnWorker, then step again. The
 * second step matters because events are queued to the main thread and have no effect until a
 * frame runs. Results are read from the recorded calls, the captured log and the static request
 * flags of HomeManager and GameManager.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

public sealed class AdmobControllerTests
{
    /// <summary>
    /// Compared element by element in this order with what the controller sends for videos, banners
    /// and interstitials. Adding, dropping or reordering a setting in the controller needs the same
    /// change here.
    /// </summary>
    private static readonly AdRequestSetting[] ExpectedRequest =
    [
        new(AdRequestSettingKind.TestDevice, "", "SIMULATOR"),
        new(AdRequestSettingKind.TestDevice, "", "0123456789ABCDEF0123456789ABCDEF"),
        new(AdRequestSettingKind.Keyword, "", "game"),
        new(AdRequestSettingKind.ChildDirectedTreatment, "", "false"),
        new(AdRequestSettingKind.Extra, "color_bg", "9B30FF"),
    ];

    [Fact]
    public void EachControllerLoadsOneVideoAtStartWithTheRequestSettings()
    {
        using var bed = new AdsTestBed();
        var first = bed.Add<AdmobController>("first");
        var second = bed.Add<AdmobController>("second");
        // The newest controller takes over the static instance as soon as it is added, whereas the
        // video request waits for the first frame.
        Assert.Same(second, AdmobController.instance);
        Assert.Empty(bed.Ads.Video.Loads);

        bed.Step();

        Assert.Equal(2, bed.Ads.Video.Loads.Count);
        string unit = PlatformSettings.Current.Ads.RewardedVideoUnitId;
        Assert.False(string.IsNullOrEmpty(unit));
        foreach (var (request, unitId) in bed.Ads.Video.Loads)
        {
            Assert.Equal(unit, unitId);
            Assert.Equal(ExpectedRequest, request.Settings);
        }
        // Each controller builds its own request object, so the two loads share settings but no
        // instance.
        Assert.NotSame(bed.Ads.Video.Loads[0].Request, bed.Ads.Video.Loads[1].Request);
        Assert.Same(bed.Ads.Video, first.rewardBasedVideo);
        // Seven handlers per controller, one on each event.
        Assert.All(bed.Ads.Video.HandlerCounts, n => Assert.Equal(2, n));
        // With no events raised, 30 more frames must bring no further loads: the controller does
        // not poll or retry by itself.
        bed.Step(30);
        Assert.Equal(2, bed.Ads.Video.Loads.Count);
    }

    [Fact]
    public void ATapBeforeAnyVideoLoadedAsksForOneAndShowsNothing()
    {
        using var bed = new AdsTestBed();
        var controller = bed.Add<AdmobController>();
        bed.Step();
        HomeManager.isshowvideoHome = true;

        controller.ShowRewardBasedVideo();

        Assert.Equal(0, bed.Ads.Video.ShowCount);
        // One load came from the start and one from the tap, which makes 2. The tap asks again
        // even though the first request has not been answered.
        Assert.Equal(2, bed.Ads.Video.Loads.Count);
        Assert.Equal(ExpectedRequest, bed.Ads.Video.Loads[1].Request.Settings);
        Assert.Contains("Reward based video ad is not ready yet", bed.Infos);
        // A tap that shows nothing leaves the request flag set. The flag is cleared by a failed
        // load, as the next test checks.
        Assert.True(HomeManager.isshowvideoHome);

        bed.Ads.Video.Loaded = true;
        ScriptedAdClient.OnWorker(bed.Ads.Video.RaiseLoaded);
        bed.Step();
        Assert.Contains("HandleRewardBasedVideoLoaded event received", bed.Infos);
        controller.ShowRewardBasedVideo();
        Assert.Equal(1, bed.Ads.Video.ShowCount);
        // Showing a ready video asks for no new one, so the count stays at 2. The next load is
        // requested when a video closes.
        Assert.Equal(2, bed.Ads.Video.Loads.Count);
    }

    [Fact]
    public void ALoadFailureClearsEveryRequestFlagAndLogsTheMessage()
    {
        using var bed = new AdsTestBed();
        bed.Add<AdmobController>();
        bed.Step();
        // The three flags record which screen asked for a video. All are set here so that the test
        // shows a failure clearing each of them, whichever screen asked.
        HomeManager.isshowvideoHome = true;
        GameManager.isshowgamemanager = true;
        HomeManager.isballvideo = true;

        ScriptedAdClient.OnWorker(() => bed.Ads.Video.RaiseFailed("No fill"));
        // The event has already been raised, yet the flag holds until the next frame, because the
        // handler runs on the main thread only.
        Assert.True(HomeManager.isshowvideoHome);
        bed.Step();

        Assert.False(HomeManager.isshowvideoHome);
        Assert.False(GameManager.isshowgamemanager);
        Assert.False(HomeManager.isballvideo);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: No fill", bed.Infos);
    }

    [Fact]
    public void EventsRaisedOnAnotherThreadAreHandledOnTheMainThread()
    {
        using var bed = new AdsTestBed();
        bed.Add<AdmobController>();
        bed.Step();
        using var threads = new LogThreadRecorder();

        // OnWorker returns the id of the thread that ran the action, and the action has finished
        // by then, so the checks below see all four events already raised.
        int worker = ScriptedAdClient.OnWorker(() =>
        {
            bed.Ads.Video.RaiseOpening();
            bed.Ads.Video.RaiseStarted();
            bed.Ads.Video.RaiseRewarded();
            bed.Ads.Video.RaiseClosed();
        });
        Assert.NotEqual(bed.MainThreadId, worker);
        // Nothing is handled on the worker: the events wait for the next frame.
        Assert.DoesNotContain("HandleRewardBasedVideoOpened event received", bed.Infos);
        Assert.Single(bed.Ads.Video.Loads);
        // Four events were raised, so at least four items wait. The comparison leaves room for
        // other work queued in the same dispatcher.
        Assert.True(bed.Game.Runtime.Dispatcher.PendingCount >= 4);

        bed.Step();

        // Four events give three lines, in the order they were raised: a reward with no request
        // flag set writes nothing.
        Assert.Equal(
            ["HandleRewardBasedVideoOpened event received", "HandleRewardBasedVideoStarted event received", "HandleRewardBasedVideoClosed event received"],
            bed.Infos.Where(m => m.StartsWith("HandleRewardBasedVideo", StringComparison.Ordinal)).ToArray());
        Assert.Equal(bed.MainThreadId, threads.ThreadOf("HandleRewardBasedVideoOpened event received"));
        Assert.Equal(bed.MainThreadId, threads.ThreadOf("HandleRewardBasedVideoClosed event received"));
        // The closed event asks for the next video.
        Assert.Equal(2, bed.Ads.Video.Loads.Count);
    }

    [Fact]
    public void AnEventRaisedOnAWorkerForAControllerDestroyedBeforeTheNextFrameIsDropped()
    {
        using var bed = new AdsTestBed();
        var controller = bed.Add<AdmobController>();
        bed.Step();
        HomeManager.isshowvideoHome = true;

        ScriptedAdClient.OnWorker(() => bed.Ads.Video.RaiseFailed("No fill"));
        // The controller goes after the event was queued but before the frame that would deliver
        // it. Unsubscribing alone cannot stop that delivery, so the queued handler must also be
        // dropped.
        SceneManager.Destroy(controller.Owner);
        bed.Step();

        // A handled failure would have cleared this flag, so its staying set shows that the
        // handler body did not run.
        Assert.True(HomeManager.isshowvideoHome);
        Assert.DoesNotContain(bed.Infos, m => m.StartsWith("HandleRewardBasedVideoFailedToLoad", StringComparison.Ordinal));
    }

    [Fact]
    public void ARewardWithNoFlagSetPaysNothingAndLogsNothing()
    {
        using var bed = new AdsTestBed();
        bed.Add<AdmobController>();
        bed.Step();
        // Counts lines of every level, so a warning or an error from the reward handler would fail
        // the test as well.
        int before = bed.Log.Lines.Count;
        ScriptedAdClient.OnWorker(bed.Ads.Video.RaiseRewarded);
        bed.Step();
        Assert.Equal(0, Prefs.GetInt("gem", 0));
        Assert.Equal(before, bed.Log.Lines.Count);
    }

    [Fact]
    public void ADestroyedControllerStopsHandlingEvents()
    {
        using var bed = new AdsTestBed();
        var old = bed.Add<AdmobController>("old");
        bed.Add<AdmobController>("live");
        bed.Step();
        SceneManager.Destroy(old.Owner);
        // The counts fall from 2 to 1 with no frame in between, so the handlers must be removed
        // during Destroy itself.
        Assert.All(bed.Ads.Video.HandlerCounts, n => Assert.Equal(1, n));

        ScriptedAdClient.OnWorker(bed.Ads.Video.RaiseClosed);
        bed.Step();
        Assert.Equal(1, bed.Log.Count("HandleRewardBasedVideoClosed event received"));
        // Two loads came from the two starts and one from the live controller's closed handler,
        // which makes 3. A handler left on the old controller would make it 4.
        Assert.Equal(3, bed.Ads.Video.Loads.Count);
    }

    /// <summary>
    /// Pairs a short event name with the exact log line it must write. The names are matched in the
    /// switch of the test below, where any name without an arm of its own raises the
    /// left-application event.
    /// </summary>
    public static TheoryData<string, string> VideoEvents => new()
    {
        { "loaded", "HandleRewardBasedVideoLoaded event received" },
        { "failed", "HandleRewardBasedVideoFailedToLoad event received with message: Network error" },
        { "opening", "HandleRewardBasedVideoOpened event received" },
        { "started", "HandleRewardBasedVideoStarted event received" },
        { "closed", "HandleRewardBasedVideoClosed event received" },
        { "left", "HandleRewardBasedVideoLeftApplication event received" },
    };

    [Theory]
    [MemberData(nameof(VideoEvents))]
    public void VideoEventsWriteTheirLogLines(string ev, string line)
    {
        using var bed = new AdsTestBed();
        bed.Add<AdmobController>();
        bed.Step();
        var v = bed.Ads.Video;
        Action raise = ev switch
        {
            "loaded" => v.RaiseLoaded,
            "failed" => () => v.RaiseFailed("Network error"),
            "opening" => v.RaiseOpening,
            "started" => v.RaiseStarted,
            "closed" => v.RaiseClosed,
            _ => v.RaiseLeftApplication,
        };
        ScriptedAdClient.OnWorker(raise);
        bed.Step();
        // Exactly one line is required, so subscribing twice to an event would fail here.
        Assert.Equal(1, bed.Log.Count(line));
    }

    [Fact]
    public void OwnBannerIsASmartTopBannerWithNoUnitAndHidesWhenLoadedWithoutMainContent()
    {
        using var bed = new AdsTestBed();
        var controller = bed.Add<AdmobController>();
        bed.Step();

        // A banner is made only on this call. Starting the controller requests just a video, so
        // Assert.Single finds this one alone.
        controller.RequestBanner();
        var banner = Assert.Single(bed.Ads.Banners);
        Assert.Equal("", banner.AdUnitId);
        Assert.Equal(AdSize.SmartBanner, banner.Size);
        Assert.Equal(AdPosition.Top, banner.Position);
        Assert.Equal(ExpectedRequest, Assert.Single(banner.Loads).Settings);

        // No object in the bare scene is tagged MainContent, so the loaded handler hides the
        // banner.
        ScriptedAdClient.OnWorker(banner.RaiseLoaded);
        bed.Step();
        Assert.Equal(["hide"], banner.Calls);
        Assert.Contains("HandleAdLoaded event received.", bed.Infos);

        // With an object tagged "MainContent" in the scene the loaded banner stays.
        var main = SceneManager.ActiveScene!.CreateObject("Content");
        main.Tag = "MainContent";
        controller.ShowBanner();
        ScriptedAdClient.OnWorker(banner.RaiseLoaded);
        bed.Step();
        // The second load adds no hide after the show, which proves that the tag was looked up
        // again when this load was handled.
        Assert.Equal(["hide", "show"], banner.Calls);

        ScriptedAdClient.OnWorker(() =>
        {
            banner.RaiseFailed("Timeout");
            banner.RaiseOpening();
            banner.RaiseClosed();
            banner.RaiseLeftApplication();
        });
        bed.Step();
        Assert.Contains("HandleFailedToReceiveAd event received with message: Timeout", bed.Infos);
        Assert.Contains("HandleAdOpened event received", bed.Infos);
        Assert.Contains("HandleAdClosed event received", bed.Infos);
        Assert.Contains("HandleAdLeftApplication event received", bed.Infos);
    }

    [Fact]
    public void OwnInterstitialIsReplacedAfterItCloses()
    {
        using var bed = new AdsTestBed();
        var controller = bed.Add<AdmobController>();
        bed.Step();
        // Before any request there is no interstitial, and the call must return false rather than
        // throw.
        Assert.False(controller.ShowInterstitial());

        controller.RequestInterstitial();
        var first = Assert.Single(bed.Ads.Interstitials);
        Assert.Equal("", first.AdUnitId);
        Assert.Equal(ExpectedRequest, Assert.Single(first.Loads).Settings);
        first.Loaded = true;
        Assert.True(controller.ShowInterstitial());
        Assert.Equal(["load", "show"], first.Calls);

        // Left-application is raised after closed, so its line must still be written although the
        // closed handler has already put a new interstitial in place.
        ScriptedAdClient.OnWorker(() =>
        {
            first.RaiseLoaded();
            first.RaiseFailed("Timeout");
            first.RaiseOpening();
            first.RaiseClosed();
            first.RaiseLeftApplication();
        });
        bed.Step();
        Assert.Equal(2, bed.Ads.Interstitials.Count);
        // A close creates a second interstitial object and stores it in the controller, unlike
        // AdsCotroller, which loads the same object again.
        Assert.Same(bed.Ads.Interstitials[1], controller.interstitial);
        Assert.Contains("HandleInterstitialLoaded event received.", bed.Infos);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: Timeout", bed.Infos);
        Assert.Contains("HandleInterstitialOpened event received", bed.Infos);
        Assert.Contains("HandleInterstitialClosed event received", bed.Infos);
        Assert.Contains("HandleInterstitialLeftApplication event received", bed.Infos);

        // This overload acts on the interstitial passed in, not on the controller's own. Passing
        // null must do nothing, so one show is all that gets recorded.
        var other = new ScriptedInterstitial("x") { Loaded = true };
        controller.ShowInterstitial(other);
        controller.ShowInterstitial(null);
        Assert.Equal(["show"], other.Calls);
    }
}
