/*
 * Tests AdsCotroller, which keeps one bottom banner and one interstitial alive across scenes and
 * is driven through static methods. The scripted ads record every call in order, so most checks
 * compare whole call lists and fail on a call that is missing, extra or misplaced. Ad events are
 * raised on a worker thread and take effect only at the next Step. Most tests begin with Started,
 * which adds the controller and runs the frame in which it requests both ads.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

public sealed class AdsCotrollerTests
{
    /// <summary>
    /// The caller owns the returned bed and must dispose it, which is why each test wraps its body
    /// in a using block.
    /// </summary>
    private static (AdsTestBed Bed, AdsCotroller Controller) Started()
    {
        var bed = new AdsTestBed();
        var controller = bed.Add<AdsCotroller>();
        bed.Step();
        return (bed, controller);
    }

    [Fact]
    public void StartLoadsABottomBannerAndAnInterstitialWithBareRequestsAndSurvivesSceneChanges()
    {
        var (bed, controller) = Started();
        using (bed)
        {
            var banner = Assert.Single(bed.Ads.Banners);
            Assert.Equal(PlatformSettings.Current.Ads.BannerUnitId, banner.AdUnitId);
            Assert.False(string.IsNullOrEmpty(banner.AdUnitId));
            Assert.Equal(controller.AndroidBannerID, banner.AdUnitId);
            Assert.Equal(AdSize.Banner, banner.Size);
            Assert.Equal(AdPosition.Bottom, banner.Position);
            // The request carries no settings at all, unlike those AdmobController sends.
            Assert.Empty(Assert.Single(banner.Loads).Settings);
            var interstitial = Assert.Single(bed.Ads.Interstitials);
            Assert.Equal(controller.AndroidInterstitialID, interstitial.AdUnitId);
            Assert.Equal(PlatformSettings.Current.Ads.InterstitialUnitId, interstitial.AdUnitId);
            Assert.Empty(Assert.Single(interstitial.Loads).Settings);
            Assert.Equal("INSERT_IOS_BANNER_AD_UNIT_ID_HERE", controller.IOSBannerID);
            Assert.Equal("INSERT_IOS_INTERSTITIAL_AD_UNIT_ID_HERE", controller.IOSInterstitialID);
            // Living in the persistent scene is what keeps the controller and its two ads through
            // scene changes.
            Assert.Same(bed.Game.Runtime.Scenes.Persistent, controller.Owner.Scene);
        }
    }

    [Fact]
    public void TheBannerIsHiddenAfterEveryLoadAndShowsOnlyWhenAsked()
    {
        var (bed, _) = Started();
        using (bed)
        {
            var banner = bed.Ads.Banners[0];
            AdsCotroller.ShowAds_banner();
            Assert.Equal(["show"], banner.Calls);

            ScriptedAdClient.OnWorker(banner.RaiseLoaded);
            // Still visible, because the hide that follows a load waits for the main thread's next
            // frame.
            Assert.True(banner.Visible);
            bed.Step();
            Assert.False(banner.Visible);

            AdsCotroller.ShowAds_banner();
            AdsCotroller.ShowAds_banner();
            Assert.True(banner.Visible);
            ScriptedAdClient.OnWorker(banner.RaiseLoaded);
            bed.Step();
            Assert.False(banner.Visible);
            AdsCotroller.HideAds();
            AdsCotroller.HideAds();
            // In order: show, hide after the first load, show twice, hide after the second load,
            // then HideAds twice. Repeated calls are passed on to the banner and not filtered out.
            Assert.Equal(["show", "hide", "show", "show", "hide", "hide", "hide"], banner.Calls);
        }
    }

    [Fact]
    public void ShowAdsWithNothingLoadedDoesNothing()
    {
        var (bed, _) = Started();
        using (bed)
        {
            var interstitial = bed.Ads.Interstitials[0];
            AdsCotroller.ShowAds();
            bed.Step();
            // The single load is the one made at start. Asking to show an interstitial that is not
            // ready neither shows it nor requests another.
            Assert.Equal(["load"], interstitial.Calls);

            interstitial.Loaded = true;
            AdsCotroller.ShowAds();
            Assert.Equal(["load", "show"], interstitial.Calls);
            // Shown once: a second call right after finds nothing loaded.
            AdsCotroller.ShowAds();
            Assert.Equal(["load", "show"], interstitial.Calls);
        }
    }

    [Fact]
    public void AClosedInterstitialIsDestroyedAndLoadedAgainWithTheStoredRequest()
    {
        var (bed, _) = Started();
        using (bed)
        {
            var interstitial = bed.Ads.Interstitials[0];
            interstitial.Loaded = true;
            AdsCotroller.ShowAds();
            ScriptedAdClient.OnWorker(interstitial.RaiseClosed);
            Assert.Equal(["load", "show"], interstitial.Calls);
            bed.Step();
            Assert.Equal(["load", "show", "destroy", "load"], interstitial.Calls);
            // The same request object serves both loads, and the same interstitial is loaded again
            // after its destroy, so no second one is created.
            Assert.Same(interstitial.Loads[0], interstitial.Loads[1]);
            Assert.Single(bed.Ads.Interstitials);
        }
    }

    [Fact]
    public void ALaterCopyRemovesItselfAndTheFirstKeepsWorking()
    {
        var (bed, first) = Started();
        using (bed)
        {
            bed.Game.Runtime.Scenes.LoadNow(0);
            var copy = bed.Add<AdsCotroller>("copy");
            // Checked before any frame runs: the copy must remove itself while being added, or its
            // start would request a second banner.
            Assert.True(copy.IsDestroyed);
            bed.Step();
            Assert.Single(bed.Ads.Banners);
            Assert.False(first.IsDestroyed);
            AdsCotroller.ShowAds_banner();
            Assert.Equal(["show"], bed.Ads.Banners[0].Calls);
        }
    }

    [Fact]
    public void WithoutAControllerTheOperationsDoNothingAndDestroyAdsReleasesBoth()
    {
        // No controller exists yet, so each static call must cope with a missing instance without
        // throwing or creating an ad.
        using var bed = new AdsTestBed();
        AdsCotroller.ShowAds_banner();
        AdsCotroller.HideAds();
        AdsCotroller.ShowAds();
        AdsCotroller.DestroyAds();
        Assert.Empty(bed.Ads.Banners);

        bed.Add<AdsCotroller>();
        bed.Step();
        AdsCotroller.DestroyAds();
        Assert.Equal(["destroy"], bed.Ads.Banners[0].Calls);
        // Unlike a close, DestroyAds is not followed by a new load.
        Assert.Equal(["load", "destroy"], bed.Ads.Interstitials[0].Calls);
    }
}
