namespace HarborRoll.Game.Platform;

/// <summary>Where the placement network's banner sits.</summary>
public enum PlacementBannerPosition
{
    TopCenter,
    BottomCenter,
}
