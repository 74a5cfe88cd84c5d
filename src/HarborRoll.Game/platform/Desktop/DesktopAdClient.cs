using System.Globalization;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The desktop ad network. It serves adverts for this game only, drawn in the window, and sends
/// nothing over any network. A load takes the configured time and then fills, finds no fill or
/// fails, as the mode says; without a reachable network every load fails. Events are raised on the
/// platform worker thread.
/// </summary>
public sealed class DesktopAdClient : IAdClient
{
    private readonly Func<bool> networkReachable;
    private long creativeCounter;

    public DesktopAdClient(PlatformWorker worker, OverlayStack overlays, AdSettings settings, AdMode mode, Func<bool> networkReachable)
    {
        Worker = worker;
        Overlays = overlays;
        Settings = settings;
        Mode = mode;
        this.networkReachable = networkReachable;
        RewardBasedVideo = new DesktopRewardBasedVideoAd(this);
    }

    public PlatformWorker Worker { get; }

    public OverlayStack Overlays { get; }

    public AdSettings Settings { get; }

    /// <summary>How loads end; may be changed while running.</summary>
    public AdMode Mode { get; set; }

    public IRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>Main thread, when a rewarded video opens: the line shown while it plays and the one
    /// shown once it has been watched. Unset, they name the configured reward.</summary>
    public Func<(string Promise, string Earned)>? RewardTexts { get; set; }

    /// <summary>Main thread, when an interstitial opens: the line under its card. Unset, it invites the player back.</summary>
    public Func<string>? InterstitialLine { get; set; }

    /// <summary>Every banner made so far (destroyed ones included).</summary>
    public List<DesktopBannerView> Banners { get; } = new();

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new DesktopBannerView(this, adUnitId, size, position);
        Banners.Add(banner);
        Overlays.AddLayer(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new DesktopInterstitialAd(this, adUnitId);

    /// <summary>
    /// Main thread: asks the network for an advert. After the load time one of the two callbacks runs
    /// on the worker: <paramref name="filled"/> with the advert, or <paramref name="failed"/> with a readable reason.
    /// </summary>
    internal void Request(string adUnitId, AdRequest request, Action<AdCreative> filled, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(request);
        string? error = null;
        double delay = Settings.LoadSeconds;
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            error = "Invalid request: the ad unit id is empty.";
            delay = Math.Min(delay, 0.2);
        }
        else if (!networkReachable())
        {
            error = "Network error: no network is reachable, so no advert could be requested.";
        }
        else if (Mode == AdMode.NoFill)
        {
            error = $"No fill: the network has no advert for unit \"{adUnitId}\" right now.";
        }
        else if (Mode == AdMode.Fail)
        {
            error = "Request failed: the ad server answered with an internal error.";
        }
        var creative = AdCreative.Pick(Interlocked.Increment(ref creativeCounter) - 1);
        if (error == null)
        {
            Worker.After(delay, () => filled(creative));
        }
        else
        {
            Worker.After(delay, () => failed(error));
        }
    }

    internal (string Promise, string Earned) RewardTextsNow() =>
        RewardTexts?.Invoke() ?? ("Watch to the end for " + RewardText, "Reward earned: " + RewardText);

    internal string InterstitialLineNow() => InterstitialLine?.Invoke() ?? "Thanks for playing HarborRoll";

    internal string RewardText => Settings.RewardAmount.ToString("0.##", CultureInfo.InvariantCulture) + " " + Settings.RewardType;
}
