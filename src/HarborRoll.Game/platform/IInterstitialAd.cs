namespace HarborRoll.Game.Platform;

/// <summary>
/// A full-screen advert from the ad client. One load gives one showing; after it closes (or after
/// <see cref="Destroy"/>) the same object can be loaded again. Events may be raised on any thread.
/// </summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    /// <summary>The viewer dismissed a shown advert.</summary>
    event EventHandler<EventArgs>? OnAdClosed;

    event EventHandler<EventArgs>? OnAdLeavingApplication;

    string AdUnitId { get; }

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}
