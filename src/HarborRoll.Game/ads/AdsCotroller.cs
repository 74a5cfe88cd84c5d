using HarborRoll.Engine;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Ads;

/// <summary>
/// The banner and interstitial controller: one for the whole run. The first one created survives
/// every scene change; a later copy removes itself. It loads one banner at the bottom of the screen
/// (hidden each time a load completes) and one interstitial, reloaded after every close. Screens
/// drive both through the four class-level operations.
/// </summary>
public sealed class AdsCotroller : Component
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    public string AndroidBannerID = PlatformSettings.Current.Ads.BannerUnitId;
    public string AndroidInterstitialID = PlatformSettings.Current.Ads.InterstitialUnitId;
    public string IOSBannerID = "INSERT_IOS_BANNER_AD_UNIT_ID_HERE";
    public string IOSInterstitialID = "INSERT_IOS_INTERSTITIAL_AD_UNIT_ID_HERE";
    private IBannerView? bannerView;
    private IInterstitialAd? interstitial;
    private AdRequest? request;
    private static AdsCotroller? instance;

    /// <summary>Shows the banner.</summary>
    public static void ShowAds_banner()
    {
        if (Exists(instance))
        {
            instance!.ShowBanner();
        }
    }

    /// <summary>Hides the banner.</summary>
    public static void HideAds()
    {
        if (Exists(instance))
        {
            instance!.HideBanner();
        }
    }

    /// <summary>Shows the interstitial when one is loaded; otherwise nothing (no load, nothing queued).</summary>
    public static void ShowAds()
    {
        if (Exists(instance))
        {
            instance!.ShowFullAds();
        }
    }

    /// <summary>Destroys the banner and the interstitial in the ad client.</summary>
    public static void DestroyAds()
    {
        if (Exists(instance))
        {
            instance!.Destroy();
        }
    }
#pragma warning restore IDE1006

    /// <summary>The live banner controller, if any (tests and diagnostics).</summary>
    /// <summary>Forgets the live controller (a new run starts without one).</summary>
    internal static void ForgetInstance() => instance = null;

    internal static AdsCotroller? Instance => Exists(instance) ? instance : null;

    internal IBannerView? Banner => bannerView;

    internal IInterstitialAd? Interstitial => interstitial;

    private static bool Exists(AdsCotroller? controller) => controller != null && !controller.IsDestroyed && SceneObject.Exists(controller.Owner);

    protected override void OnCreated()
    {
        // Only a controller that has passed its own first frame counts: the first one wins.
        if (Exists(instance))
        {
            SceneManager.Destroy(Owner);
        }
    }

    protected override void OnStart()
    {
        SceneManager.KeepAcrossLoads(Owner);
        instance = this;
        RequestBanner();
        RequestInterstitial();
    }

    private void RequestBanner()
    {
        bannerView = AdClient.Current.CreateBanner(AndroidBannerID, AdSize.Banner, AdPosition.Bottom);
        bannerView.OnAdLoaded += HandleEventHandler;
        bannerView.LoadAd(new AdRequestBuilder().Build());
    }

    private void RequestInterstitial()
    {
        interstitial = AdClient.Current.CreateInterstitial(AndroidInterstitialID);
        interstitial.OnAdClosed += HandleEventHandler1;
        request = new AdRequestBuilder().Build();
        interstitial.LoadAd(request);
    }

    private void ShowBanner() => bannerView?.Show();

    private void ShowFullAds()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    private void HideBanner() => bannerView?.Hide();

    private void Destroy()
    {
        bannerView?.Destroy();
        interstitial?.Destroy();
    }

    /// <summary>Banner loaded: hide it. It shows only when a screen asks after the load.</summary>
    private void HandleEventHandler(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleEventHandler, sender, args);
            return;
        }
        HideBanner();
    }

    /// <summary>Interstitial closed: drop it and load the same one again with the stored request.</summary>
    private void HandleEventHandler1(object? sender, EventArgs args)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, HandleEventHandler1, sender, args);
            return;
        }
        if (interstitial == null || request == null)
        {
            return;
        }
        interstitial.Destroy();
        interstitial.LoadAd(request);
    }
}
