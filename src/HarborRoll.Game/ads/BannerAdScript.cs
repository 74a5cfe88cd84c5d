using System.Collections;
using HarborRoll.Engine;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Ads;

/// <summary>
/// Initialises the placement network's banner side, and offers a routine that shows the banner
/// placement at the bottom centre once it is ready. Nothing in the game starts that routine.
/// </summary>
public sealed class BannerAdScript : Component
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    private string gameId = PlatformSettings.Current.Placements.GameId;
    public string placementId = "Bannerads";
#pragma warning restore IDE1006

    protected override void OnStart()
    {
        PlacementAds.Current.Initialize(gameId, false);
    }

    /// <summary>Polls every 0.5 s until the placement is ready, then shows the banner at the bottom centre.</summary>
    public IEnumerator ShowBannerWhenReady()
    {
        while (!PlacementAds.Current.IsReady(placementId))
        {
            yield return Wait.Seconds(0.5f);
        }
        PlacementAds.Current.SetBannerPosition(PlacementBannerPosition.BottomCenter);
        PlacementAds.Current.ShowBanner(placementId);
    }
}
