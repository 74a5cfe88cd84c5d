namespace HarborRoll.Game.Platform;

/// <summary>The ad client: makes banners and interstitials and keeps the one rewarded-video service.</summary>
public interface IAdClient
{
    /// <summary>The rewarded-video service shared by the whole process.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);
}
