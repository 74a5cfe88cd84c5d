/*
 * Stands in for the placement network by recording what the game asks and leaving the outcome to
 * the test. A test adds ids to Ready, lets the game fetch and show content, then calls the stored
 * callback with a result. The callback runs on whichever thread the test calls it from.
 */
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>A placement-ads client the test drives.</summary>
public sealed class ScriptedPlacementClient : IPlacementAdsClient
{
    public bool IsSupported { get; set; } = true;

    /// <summary>
    /// Governs both IsReady and GetPlacementContent; showing a video doesn't remove its id.
    /// </summary>
    public HashSet<string> Ready { get; } = new();

    public List<(string GameId, bool TestMode)> BannerInits { get; } = new();

    public List<(string GameId, bool TestMode)> ContentInits { get; } = new();

    public List<string> BannersShown { get; } = new();

    /// <summary>
    /// Null until the game sets a position.
    /// </summary>
    public PlacementBannerPosition? Position { get; private set; }

    /// <summary>Finish callbacks of the content shown so far.</summary>
    public List<Action<PlacementShowResult>> Shown { get; } = new();

    public List<string> ContentAsked { get; } = new();

    public void Initialize(string gameId, bool testMode) => BannerInits.Add((gameId, testMode));

    public bool IsReady(string placementId) => Ready.Contains(placementId);

    public void SetBannerPosition(PlacementBannerPosition position) => Position = position;

    public void ShowBanner(string placementId) => BannersShown.Add(placementId);

    public void InitializeContent(string gameId, bool testMode) => ContentInits.Add((gameId, testMode));

    public IPlacementContent? GetPlacementContent(string placementId)
    {
        // Recorded before the readiness check, so refused requests are counted too.
        ContentAsked.Add(placementId);
        return Ready.Contains(placementId) ? new Video(this, placementId) : null;
    }

    private sealed class Video(ScriptedPlacementClient client, string id) : IShowAdPlacementContent
    {
        public string PlacementId => id;

        /// <summary>
        /// Showing just stores the callback; the video stays unfinished until a test invokes it.
        /// </summary>
        public void Show(Action<PlacementShowResult> finished) => client.Shown.Add(finished);
    }
}
