namespace HarborRoll.Game.Platform;

/// <summary>
/// The process-wide rewarded-video service. Events of one showing come in this order: opening,
/// started, rewarded (only when the viewer earned the reward), closed (whenever a shown video is
/// dismissed). Events may be raised on any thread.
/// </summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler<EventArgs>? OnAdOpening;

    event EventHandler<EventArgs>? OnAdStarted;

    event EventHandler<AdReward>? OnAdRewarded;

    event EventHandler<EventArgs>? OnAdClosed;

    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}
