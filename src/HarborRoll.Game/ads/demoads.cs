using HarborRoll.Engine;
using HarborRoll.Game.Platform;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Ads;

/// <summary>
/// The placement network's rewarded video: its button calls <see cref="ShowAd"/>, and a video
/// watched to the end adds 20 gems at once.
/// </summary>
#pragma warning disable IDE1006, CS8981 // names shared with scene data and saved keys
public sealed class demoads : Component
#pragma warning restore CS8981
{
    public string placementId = "rewardedVideo";
    private string gameId = PlatformSettings.Current.Placements.GameId;
#pragma warning restore IDE1006

    protected override void OnStart()
    {
        if (PlacementAds.Current.IsSupported)
        {
            PlacementAds.Current.InitializeContent(gameId, false);
        }
    }

    /// <summary>Shows the placement's content when it is content that can be shown; otherwise nothing.</summary>
    public void ShowAd()
    {
        var content = PlacementAds.Current.GetPlacementContent(placementId);
        if (content is IShowAdPlacementContent ad)
        {
            ad.Show(HandleShowResult);
        }
    }

    private void HandleShowResult(PlacementShowResult result)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleShowResult, result);
            return;
        }
        switch (result)
        {
            case PlacementShowResult.Finished:
                GemBalance.Add(20);
                break;
            case PlacementShowResult.Skipped:
                Log.Warning("The player skipped the video - DO NOT REWARD!");
                break;
            case PlacementShowResult.Failed:
                Log.Error("Video failed to show");
                break;
        }
    }
}
