namespace HarborRoll.Game.Platform;

/// <summary>
/// A banner from the ad client. A new banner is visible as soon as it has loaded; <see cref="Hide"/>
/// and <see cref="Show"/> switch it. Events may be raised on any thread.
/// </summary>
public interface IBannerView
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The viewer opened the advert's full-screen page.</summary>
    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdClosed;

    event EventHandler<EventArgs>? OnAdLeavingApplication;

    string AdUnitId { get; }

    AdSize Size { get; }

    AdPosition Position { get; }

    /// <summary>Requests a banner; the loaded event comes each time a load completes.</summary>
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Removes the banner from the screen and drops its advert.</summary>
    void Destroy();
}
