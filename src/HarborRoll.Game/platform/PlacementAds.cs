namespace HarborRoll.Game.Platform;

/// <summary>The placement-ads client the game talks to; the platform set-up installs the desktop one.</summary>
public static class PlacementAds
{
    private static IPlacementAdsClient current = new UnavailablePlacementAdsClient();

    public static IPlacementAdsClient Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
