/*
 * Replaces the ad network with objects that record calls and stay silent until a test raises an
 * event. The client hands out one shared rewarded video, but a new banner or interstitial per
 * request, kept in lists so that a test can reach what the game created. Raise methods invoke
 * handlers on the calling thread; wrapping them in OnWorker delivers the event from another
 * thread. Loading and raising are independent: LoadAd leaves Loaded alone and triggers no event,
 * so the test sets the state and raises the event itself.
 */
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>An ad client the test drives: it records every call and raises events when told to.</summary>
public sealed class ScriptedAdClient : IAdClient
{
    public ScriptedRewardedVideo Video { get; } = new();

    public List<ScriptedBanner> Banners { get; } = new();

    public List<ScriptedInterstitial> Interstitials { get; } = new();

    public IRewardBasedVideoAd RewardBasedVideo => Video;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new ScriptedBanner(adUnitId, size, position);
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var i = new ScriptedInterstitial(adUnitId);
        Interstitials.Add(i);
        return i;
    }

    /// <summary>Runs <paramref name="raise"/> on a thread of its own and waits for it, as a network client would.</summary>
    public static int OnWorker(Action raise)
    {
        // Written on the worker and returned, so that a test can compare it with the thread on
        // which the game handled the event.
        int id = 0;
        var t = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            raise();
        });
        t.Start();
        // The join makes the handlers' effects visible to the caller on return. The action must
        // therefore not wait for the calling thread, or neither would finish.
        t.Join();
        return id;
    }
}

/// <summary>
/// Rewarded video whose ready state is set by the test. Its handler counts let a test detect
/// subscriptions that were doubled or never removed.
/// </summary>
public sealed class ScriptedRewardedVideo : IRewardBasedVideoAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<AdReward>? OnAdRewarded;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public List<(AdRequest Request, string UnitId)> Loads { get; } = new();

    /// <summary>
    /// RaiseLoaded doesn't set this; a test that wants a showable video sets it as well.
    /// </summary>
    public bool Loaded { get; set; }

    public int ShowCount { get; private set; }

    /// <summary>How many handlers are registered on each of the seven events.</summary>
    public int[] HandlerCounts => new[]
    {
        OnAdLoaded?.GetInvocationList().Length ?? 0,
        OnAdFailedToLoad?.GetInvocationList().Length ?? 0,
        OnAdOpening?.GetInvocationList().Length ?? 0,
        OnAdStarted?.GetInvocationList().Length ?? 0,
        OnAdRewarded?.GetInvocationList().Length ?? 0,
        OnAdClosed?.GetInvocationList().Length ?? 0,
        OnAdLeavingApplication?.GetInvocationList().Length ?? 0,
    };

    /// <summary>
    /// Keeps the request with its unit id, so a test can count reloads and see what was asked for.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId) => Loads.Add((request, adUnitId));

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        ShowCount++;
        // A showing uses up the loaded video, so IsLoaded is false until the test sets Loaded
        // again. Opening, reward and closing don't follow by themselves.
        Loaded = false;
    }

    public void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    public void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public void RaiseStarted() => OnAdStarted?.Invoke(this, EventArgs.Empty);

    /// <summary>
    /// The reward is fixed at 1 "coins", whatever unit was loaded.
    /// </summary>
    public void RaiseRewarded() => OnAdRewarded?.Invoke(this, new AdReward("coins", 1));

    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public void RaiseLeftApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// Banner that logs its visibility calls; Visible is worked out from the last of them, so a banner
/// with no calls yet counts as visible.
/// </summary>
public sealed class ScriptedBanner(string adUnitId, AdSize size, AdPosition position) : IBannerView
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId => adUnitId;

    public AdSize Size => size;

    public AdPosition Position => position;

    public List<AdRequest> Loads { get; } = new();

    /// <summary>"show", "hide" and "destroy" in call order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Visible as the ad client would have it: shown unless the last call hid or destroyed it.</summary>
    public bool Visible => Calls.Count == 0 || Calls[^1] == "show";

    public void LoadAd(AdRequest request) => Loads.Add(request);

    public void Show() => Calls.Add("show");

    public void Hide() => Calls.Add("hide");

    /// <summary>
    /// Handlers stay attached after this, so a test can still raise a late event on a destroyed
    /// banner.
    /// </summary>
    public void Destroy() => Calls.Add("destroy");

    public void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    public void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public void RaiseLeftApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// Interstitial that also logs loads among its calls, so a test can check their order against show
/// and destroy, for example that an old ad was destroyed.
/// </summary>
public sealed class ScriptedInterstitial(string adUnitId) : IInterstitialAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId => adUnitId;

    public bool Loaded { get; set; }

    public List<AdRequest> Loads { get; } = new();

    /// <summary>"load", "show" and "destroy" in call order.</summary>
    public List<string> Calls { get; } = new();

    public void LoadAd(AdRequest request)
    {
        Loads.Add(request);
        Calls.Add("load");
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Calls.Add("show");
        // One load serves one showing, as with the rewarded video.
        Loaded = false;
    }

    public void Destroy()
    {
        Calls.Add("destroy");
        // A destroyed ad no longer reports itself as loaded.
        Loaded = false;
    }

    public void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    public void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public void RaiseLeftApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}
