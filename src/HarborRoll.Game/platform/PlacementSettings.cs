namespace HarborRoll.Game.Platform;

/// <summary>The "placements" section of the settings file.</summary>
public sealed class PlacementSettings
{
    /// <summary>The game's identifier on the placement network.</summary>
    public string GameId { get; init; } = string.Empty;

    /// <summary>The video placements the network serves for this game; it starts loading them on initialise.</summary>
    public IReadOnlyList<string> PlacementIds { get; init; } = [];

    /// <summary>The banner placements the network serves for this game.</summary>
    public IReadOnlyList<string> BannerPlacementIds { get; init; } = [];

    /// <summary>Seconds a placement takes to become ready (and to reload after it was shown).</summary>
    public double LoadSeconds { get; init; } = 2.0;

    /// <summary>Length of a placement video in seconds.</summary>
    public double VideoSeconds { get; init; } = 5.0;
}
