/*
 * Gives callers working objects that do nothing, so ad code can create, load and show adverts
 * without null checks. The three nested classes cover the banner, the interstitial and the
 * rewarded video; their methods have empty bodies and their IsLoaded answers are constant.
 */
namespace HarborRoll.Game.Platform;

/// <summary>
/// The ad client before the platform is installed: there is no network to ask, so nothing ever
/// loads, nothing is shown and no event is raised.
/// </summary>
public sealed class UnavailableAdClient : IAdClient
{
    /// <summary>
    /// One instance serves all callers, matching the process-wide service its interface describes.
    /// </summary>
    public IRewardBasedVideoAd RewardBasedVideo { get; } = new NoVideo();

    /// <summary>
    /// Each call makes a new object that only hands back the values it was given.
    /// </summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new NoBanner(adUnitId, size, position);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new NoInterstitial(adUnitId);

#pragma warning disable CS0067 // the events of an absent client never fire
    /// <summary>
    /// The interface requires the events, so handlers can be added and removed as usual, though
    /// nothing invokes them.
    /// </summary>
    private sealed class NoBanner(string adUnitId, AdSize size, AdPosition position) : IBannerView
    {
        public event EventHandler<EventArgs>? OnAdLoaded;

        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

        public event EventHandler<EventArgs>? OnAdOpening;

        public event EventHandler<EventArgs>? OnAdClosed;

        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public string AdUnitId => adUnitId;

        public AdSize Size => size;

        public AdPosition Position => position;

        public void LoadAd(AdRequest request)
        {
        }

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void Destroy()
        {
        }
    }

    private sealed class NoInterstitial(string adUnitId) : IInterstitialAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;

        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

        public event EventHandler<EventArgs>? OnAdOpening;

        public event EventHandler<EventArgs>? OnAdClosed;

        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public string AdUnitId => adUnitId;

        /// <summary>
        /// Neither the loaded nor the failed event follows, so a caller must not wait for one of
        /// them before going on.
        /// </summary>
        public void LoadAd(AdRequest request)
        {
        }

        /// <summary>
        /// Callers that test this before Show take their no-advert path.
        /// </summary>
        public bool IsLoaded() => false;

        public void Show()
        {
        }

        public void Destroy()
        {
        }
    }

    private sealed class NoVideo : IRewardBasedVideoAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;

        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

        public event EventHandler<EventArgs>? OnAdOpening;

        public event EventHandler<EventArgs>? OnAdStarted;

        public event EventHandler<AdReward>? OnAdRewarded;

        public event EventHandler<EventArgs>? OnAdClosed;

        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public void LoadAd(AdRequest request, string adUnitId)
        {
        }

        /// <summary>
        /// Stays false even after LoadAd, so no reward can come from this object.
        /// </summary>
        public bool IsLoaded() => false;

        public void Show()
        {
        }
    }
#pragma warning restore CS0067
}
