namespace HarborRoll.Game.Platform;

/// <summary>Banner sizes the ad client serves.</summary>
public enum AdSize
{
    /// <summary>The standard 320 x 50 banner.</summary>
    Banner,

    /// <summary>A banner as wide as the screen.</summary>
    SmartBanner,
}
