namespace HarborRoll.Game.Platform.Desktop;

/// <summary>The content of a banner placement: it is shown through the banner side, not as a video.</summary>
public sealed class PlacementBannerContent : IPlacementContent
{
    internal PlacementBannerContent(string placementId)
    {
        PlacementId = placementId;
    }

    public string PlacementId { get; }
}
