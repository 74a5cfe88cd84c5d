namespace HarborRoll.Game.Platform;

/// <summary>
/// The placement-ads client: adverts addressed by a game identifier and a named placement.
/// The banner side shows a banner placement; the content side hands out showable placement content.
/// </summary>
public interface IPlacementAdsClient
{
    // Banner side.

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    void SetBannerPosition(PlacementBannerPosition position);

    void ShowBanner(string placementId);

    // Content side.

    /// <summary>Whether the client works on this platform.</summary>
    bool IsSupported { get; }

    void InitializeContent(string gameId, bool testMode);

    /// <summary>The placement's content, or null when it has none ready.</summary>
    IPlacementContent? GetPlacementContent(string placementId);
}
