/*
 * Serves as the initial value of PlacementAds.Current, so callers never meet a null client before
 * PlatformSetup.Install assigns the desktop one.
 */
namespace HarborRoll.Game.Platform;

/// <summary>The placement-ads client before the platform is installed: unsupported, never ready.</summary>
public sealed class UnavailablePlacementAdsClient : IPlacementAdsClient
{
    public bool IsSupported => false;

    /// <summary>
    /// Nothing is remembered, so a client installed later must be initialised itself.
    /// </summary>
    public void Initialize(string gameId, bool testMode)
    {
    }

    public bool IsReady(string placementId) => false;

    public void SetBannerPosition(PlacementBannerPosition position)
    {
    }

    public void ShowBanner(string placementId)
    {
    }

    public void InitializeContent(string gameId, bool testMode)
    {
    }

    public IPlacementContent? GetPlacementContent(string placementId) => null;
}
