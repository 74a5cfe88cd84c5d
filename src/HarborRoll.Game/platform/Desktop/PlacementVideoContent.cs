/*
 * Binds a placement id to the client that plays it, so a caller holding this content can start the
 * video with just a callback.
 */
namespace HarborRoll.Game.Platform.Desktop;

/// <summary>A ready video placement of the desktop placement network.</summary>
public sealed class PlacementVideoContent : IShowAdPlacementContent
{
    private readonly DesktopPlacementAdsClient client;

    internal PlacementVideoContent(DesktopPlacementAdsClient client, string placementId)
    {
        this.client = client;
        PlacementId = placementId;
    }

    public string PlacementId { get; }

    public void Show(Action<PlacementShowResult> finished)
    {
        // A missing callback fails here, before the client is asked to show anything.
        ArgumentNullException.ThrowIfNull(finished);
        client.ShowVideo(PlacementId, finished);
    }
}
