using HarborRoll.Engine;

namespace HarborRoll.Game.Ads;

/// <summary>The banner and interstitial controller: one for the whole run.</summary>
public sealed class AdsCotroller : Component
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    /// <summary>Shows the banner.</summary>
    public static void ShowAds_banner()
    {
    }

    /// <summary>Hides the banner.</summary>
    public static void HideAds()
    {
    }

    /// <summary>Shows the interstitial when one is loaded.</summary>
    public static void ShowAds()
    {
    }
#pragma warning restore IDE1006
}
