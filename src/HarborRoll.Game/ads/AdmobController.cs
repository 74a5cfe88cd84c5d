using HarborRoll.Engine;

namespace HarborRoll.Game.Ads;

/// <summary>The rewarded-video controller of a scene.</summary>
public sealed class AdmobController : Component
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    public static AdmobController? instance;

    public void ShowRewardBasedVideo()
    {
    }
#pragma warning restore IDE1006
}
