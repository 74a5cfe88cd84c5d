/*
 * Links a scene's screens to the ad client's rewarded video, with an optional banner and
 * interstitial alongside. OnCreated publishes the component in a static field, OnStart subscribes
 * to the video's events and starts the first load, and OnDestroyed takes the same subscriptions
 * off again. Loads report back through the Handle methods, not through return values, and each of
 * those re-posts itself when it is called off the main thread. Static flags on HomeManager and
 * GameManager carry a request from asking to reward: the reward handler pays by them, and a failed
 * load clears them.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Ads;

/// <summary>
/// The rewarded-video controller of a scene. It loads a video when it starts and after every close,
/// shows one on request, and when the viewer earns the reward hands it to the screen that asked
/// (the three request flags). It can also make a banner and an interstitial of its own, which the
/// game never asks for. Every ad client event is handled on the main thread.
/// </summary>
public sealed class AdmobController : Component
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    /// <summary>
    /// Null until RequestBanner runs; ShowBanner and HideBanner do nothing while it is.
    /// </summary>
    private IBannerView? bannerView;

    /// <summary>
    /// Null until RequestInterstitial runs, and replaced by a new object after each close.
    /// </summary>
    [NotInScene]
    public IInterstitialAd? interstitial;

    /// <summary>
    /// Holds the exact object the handlers were attached to, so OnDestroyed unsubscribes from that
    /// one even if AdClient.Current has been replaced since. Null means nothing was subscribed.
    /// </summary>
    [NotInScene]
    public IRewardBasedVideoAd? rewardBasedVideo;

    /// <summary>The controller created most recently.</summary>
    public static AdmobController? instance;
#pragma warning restore IDE1006

    // The controller's own banner and interstitial use no ad unit.
    private const string OwnBannerUnitId = "";
    private const string OwnInterstitialUnitId = "";

    /// <summary>The configured rewarded-video unit, passed with every load.</summary>
    private static string RewardedVideoUnitId => PlatformSettings.Current.Ads.RewardedVideoUnitId;

    /// <summary>
    /// Before InitRewardedVideo has run, this falls back to the current client's video, so showing
    /// or requesting does not depend on OnStart; this controller's handlers are not attached at
    /// that point.
    /// </summary>
    private IRewardBasedVideoAd Service => rewardBasedVideo ?? AdClient.Current.RewardBasedVideo;

    protected override void OnCreated()
    {
        // A later controller overwrites this, so the newest one wins, unlike AdsCotroller, where
        // the first one stays.
        instance = this;
    }

    protected override void OnStart()
    {
        // Subscribing comes before loading, so the outcome of the first load cannot arrive before
        // there is a handler for it.
        InitRewardedVideo();
        RequestRewardBasedVideo();
    }

    protected override void OnDestroyed()
    {
        // Each event is handled once, by the live controllers: a controller of a scene that has
        // ended takes its handlers with it.
        if (rewardBasedVideo != null)
        {
            // Removal works because a delegate made from the same method and the same object
            // compares equal to the one added. This list must mirror InitRewardedVideo: a handler
            // left behind would keep this controller reachable through the video object and run
            // for later scenes' events.
            rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening -= HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted -= HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }
    }

    /// <summary>Shows the rewarded video if one is loaded; otherwise asks for one and shows nothing.</summary>
    public void ShowRewardBasedVideo()
    {
        if (Service.IsLoaded())
        {
            Service.Show();
        }
        else
        {
            // The load started here does not show itself when it completes, since the loaded
            // handler only logs. The player has to ask again.
            RequestRewardBasedVideo();
            Log.Info("Reward based video ad is not ready yet");
            // Nothing opens, so say so: the button would otherwise seem dead.
            PlayerMessage.Show(PlayerMessage.NoVideo);
        }
    }

    public void RequestRewardBasedVideo()
    {
        // The unit id is read from the settings at each call, so a load uses whatever settings are
        // current at that moment.
        Service.LoadAd(CreateAdRequest(), RewardedVideoUnitId);
    }

    public void RequestBanner()
    {
        bannerView = AdClient.Current.CreateBanner(OwnBannerUnitId, AdSize.SmartBanner, AdPosition.Top);
        // Handlers go on before LoadAd, so a load that finishes at once is still noticed.
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void RequestInterstitial()
    {
        // Each call makes a new ad object with its own subscriptions, which is why
        // HandleInterstitialClosed can simply call this method again.
        interstitial = AdClient.Current.CreateInterstitial(OwnInterstitialUnitId);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// Works on the caller's ad, not the field, and silently does nothing when it is null or not
    /// loaded.
    /// </summary>
    public void ShowInterstitial(IInterstitialAd? ad)
    {
        if (ad != null && ad.IsLoaded())
        {
            ad.Show();
        }
    }

    /// <summary>
    /// Returns true only when Show was called. False means nothing opened and no load was started,
    /// so the caller can carry on without waiting for a close event.
    /// </summary>
    public bool ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            return true;
        }
        return false;
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    /// <summary>
    /// Must run once per controller. A second call would add every handler twice, so each event
    /// would be handled twice, and OnDestroyed would remove only one of each pair.
    /// </summary>
    private void InitRewardedVideo()
    {
        rewardBasedVideo = AdClient.Current.RewardBasedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    /// <summary>
    /// Shared by the banner, interstitial and rewarded-video loads, so a change here affects all
    /// three.
    /// </summary>
    private static AdRequest CreateAdRequest() => new AdRequestBuilder()
        .AddTestDevice("SIMULATOR")
        .AddTestDevice("0123456789ABCDEF0123456789ABCDEF")
        .AddKeyword("game")
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    // ---- Banner events ------------------------------------------------------------------------

    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        // Off the main thread, the call is queued with the same arguments and this pass ends; the
        // queued pass then finds itself on the main thread and goes on. Without the return, the
        // body would run twice, once on the wrong thread.
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleAdLoaded, sender, args);
            return;
        }
        // A banner that finishes loading in a scene with no object tagged MainContent is hidden at
        // once. The tag is looked up when the event is handled, so the scene running then decides,
        // not the one that asked.
        if (SceneManager.FindWithTag("MainContent") == null && bannerView != null)
        {
            bannerView.Hide();
        }
        Log.Info("HandleAdLoaded event received.");
    }

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleAdFailedToLoad, sender, args);
            return;
        }
        Log.Info("HandleFailedToReceiveAd event received with message: ", args.Message);
    }

    public void HandleAdOpened(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleAdOpened, sender, args);
            return;
        }
        Log.Info("HandleAdOpened event received");
    }

    public void HandleAdClosed(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleAdClosed, sender, args);
            return;
        }
        Log.Info("HandleAdClosed event received");
    }

    public void HandleAdLeftApplication(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleAdLeftApplication, sender, args);
            return;
        }
        Log.Info("HandleAdLeftApplication event received");
    }

    // ---- Interstitial events ------------------------------------------------------------------

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleInterstitialLoaded, sender, args);
            return;
        }
        Log.Info("HandleInterstitialLoaded event received.");
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleInterstitialFailedToLoad, sender, args);
            return;
        }
        Log.Info("HandleInterstitialFailedToLoad event received with message: ", args.Message);
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleInterstitialOpened, sender, args);
            return;
        }
        Log.Info("HandleInterstitialOpened event received");
    }

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleInterstitialClosed, sender, args);
            return;
        }
        Log.Info("HandleInterstitialClosed event received");
        // Loads a replacement straight away, so a later ShowInterstitial can have one ready.
        RequestInterstitial();
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleInterstitialLeftApplication, sender, args);
            return;
        }
        Log.Info("HandleInterstitialLeftApplication event received");
    }

    // ---- Rewarded-video events ----------------------------------------------------------------

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleRewardBasedVideoLoaded, sender, args);
            return;
        }
        Log.Info("HandleRewardBasedVideoLoaded event received");
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleRewardBasedVideoFailedToLoad, sender, args);
            return;
        }
        // A failed load cancels all waiting requests, including when the load was the automatic
        // one from OnStart or after a close. Left set, a flag could make a later, unrelated video
        // pay for this request.
        HomeManager.isshowvideoHome = false;
        GameManager.isshowgamemanager = false;
        HomeManager.isballvideo = false;
        // Offline every level's request fails: the line is put together without a text of its own.
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: ", args.Message);
    }


    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleRewardBasedVideoOpened, sender, args);
            return;
        }
        Log.Info("HandleRewardBasedVideoOpened event received");
    }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleRewardBasedVideoStarted, sender, args);
            return;
        }
        Log.Info("HandleRewardBasedVideoStarted event received");
    }

    /// <summary>The reward dispatch: every request flag that is set gets its screen's follow-up, in a
    /// fixed order. Each follow-up clears its own flag, so one reward pays each request once.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleRewardBasedVideoRewarded, sender, args);
            return;
        }
        // The three tests are independent, not a chain of else branches: with isshowvideoHome and
        // isballvideo both set, one reward runs AfterVideoHome and then aftervideoballHome.
        // AdTexts.RewardedVideo uses the same flag and component checks to word the gem promise,
        // so change the two together.
        if (HomeManager.isshowvideoHome)
        {
            // The screen is looked up at reward time; if the running scene has no HomeManager, the
            // follow-up is skipped.
            SceneManager.FindComponent<HomeManager>()?.AfterVideoHome();
        }
        if (GameManager.isshowgamemanager)
        {
            SceneManager.FindComponent<GameManager>()?.aftervideo();
        }
        // For the skin, AdTexts also requires a live WaitingSkinEntry before promising it, a
        // condition not tested here.
        if (HomeManager.isballvideo)
        {
            SceneManager.FindComponent<HomeManager>()?.aftervideoballHome();
        }
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleRewardBasedVideoClosed, sender, args);
            return;
        }
        // Runs after every close, whether or not the reward was earned, because the next
        // ShowRewardBasedVideo needs a loaded video.
        RequestRewardBasedVideo();
        Log.Info("HandleRewardBasedVideoClosed event received");
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleRewardBasedVideoLeftApplication, sender, args);
            return;
        }
        Log.Info("HandleRewardBasedVideoLeftApplication event received");
    }
}
