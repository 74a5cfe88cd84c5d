namespace HarborRoll.Game.Platform;

/// <summary>The "ads" section of the settings file.</summary>
public sealed class AdSettings
{
    public string RewardedVideoUnitId { get; init; } = string.Empty;

    public string BannerUnitId { get; init; } = string.Empty;

    public string InterstitialUnitId { get; init; } = string.Empty;

    public AdMode Mode { get; init; } = AdMode.Fill;

    /// <summary>Seconds a load takes before it fills or fails.</summary>
    public double LoadSeconds { get; init; } = 1.5;

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public double InterstitialCloseDelaySeconds { get; init; } = 2.0;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public double VideoSeconds { get; init; } = 5.0;

    public string RewardType { get; init; } = "gems";

    public double RewardAmount { get; init; } = 20;
}
