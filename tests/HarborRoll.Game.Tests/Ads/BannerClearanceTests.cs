/*
 * Checks on the real scenes that pop-ups and the shop stay above the desktop banner at several
 * window sizes, and that the banner is still up after a skin video. Each test loads scene 0 first,
 * because the home screen makes the AdsCotroller that owns the banner and keeps it when a level is
 * loaded. The size tests switch a panel on and compare its laid-out rectangle with the banner's
 * bounds, while the last test follows the banner through time.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Platform.Desktop;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>The banner strip and what shows while it is up: pop-ups stay clear of it, and it comes back when it should.</summary>
public sealed class BannerClearanceTests
{
    /// <summary>
    /// Covers wide, nearly square and portrait windows, since a panel that fits at one shape can
    /// reach the banner at another.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 }, { 600, 800 }, { 800, 1280 } };

    /// <summary>
    /// Usable only once the home screen has run and made the banner, and only with the desktop
    /// platform in place.
    /// </summary>
    private static DesktopBannerView Banner => (DesktopBannerView)AdsCotroller.Instance!.Banner!;

    /// <summary>Lays the running scenes out at the size and checks that the object's rectangle ends above the banner.</summary>
    private static void AssertClear(SceneObject obj, int width, int height)
    {
        // A fresh layout is built for the tested size, so the host's own window size plays no
        // part.
        var layout = new UiLayout();
        layout.Build(EngineRuntime.Current, width, height);
        Assert.True(layout.TryGetRect(obj, out var rect), $"{obj.Path} was not laid out.");
        var banner = Banner.Bounds(new OverlayLayout(width, height));
        // Y grows downwards and touching is allowed: with a banner starting at 670, a panel ending
        // at 670 passes and one ending at 671 fails.
        Assert.True(rect.Bottom <= banner.Y, $"{obj.Path} reaches {rect.Bottom:0} px down, into the banner from {banner.Y:0} px at {width}x{height}.");
        Assert.True(rect.Y >= 0, $"{obj.Path} starts above the window at {width}x{height}.");
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void LevelPopUpsKeepClearOfTheBanner(int width, int height)
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step(2);
        SceneManager.LoadScene(2);
        h.Step(2);
        var gm = h.Get<GameManager>();
        foreach (var popUp in new[] { gm.pausePopUp, gm.completePopUp, gm.failPopUp, gm.askingPopUp, gm.notEnoughCoinPopup, gm.getCoinPopup })
        {
            // Pop-ups are switched on one at a time and off again, so each is laid out without the
            // others.
            popUp!.SetActive(true);
            AssertClear(popUp.FindChild("Panel")!, width, height);
            popUp.SetActive(false);
        }
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void TheShopAndTheHomePopUpsKeepClearOfTheBanner(int width, int height)
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step(2);
        Click("/Canvas/HomePanel/Skins");
        h.Step();
        AssertClear(At("/Canvas/SkinPanel/SkinGrid"), width, height);
        foreach (var panel in new[] { "/Canvas/FreeGemsPanel", "/Canvas/NotEnoughPopup" })
        {
            At(panel).SetActive(true);
            AssertClear(At(panel + "/Card"), width, height);
            At(panel).SetActive(false);
        }
    }

    /// <summary>
    /// The first case opens the shop before the home screen's two-second banner call, the second
    /// case after it.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(3.0)]
    public void TheBannerIsUpInTheShopBeforeAndAfterASkinVideo(double openShopAfter)
    {
        using var h = new GameHarness();
        h.Load(0);
        h.StepSeconds(openShopAfter);
        Click("/Canvas/HomePanel/Skins");
        h.Step();
        // The banner shows at once, or, when the shop opened before the banner's first load, once
        // the home screen's two-second call comes after the load.
        h.StepSeconds(2.6 - openShopAfter > 0 ? 2.6 - openShopAfter : 0.1);
        // With 0.5 the wait was 2.6 - 0.5 = 2.1 s, so 2.6 s have passed. With 3.0 the difference
        // is negative, so only 0.1 s was added.
        Assert.True(Banner.IsOnScreen);

        var video = (DesktopRewardBasedVideoAd)AdClient.Current.RewardBasedVideo;
        Assert.True(h.Host.StepUntil(video.IsLoaded, 240));
        var skin = At("/Canvas/SkinPanel/SkinGrid").Children.SelectMany(r => r.Children).First(e => e.GetComponent<ballSelection>()!.isads);
        // Goes through the skin's own button, so its click wiring is tested along with the video.
        skin.GetComponent<Button>()!.Click();
        h.Step();
        var player = video.Player ?? throw new InvalidOperationException("No video opened.");
        // Runs 0.2 s past the end, so that the video has played in full before it is closed and
        // the skin is granted.
        h.StepSeconds(player.Duration + 0.2);
        player.Close();
        h.Step(2);
        Assert.Equal("isAvailable", Prefs.GetString("ball" + skin.Name));
        Assert.True(Active("/Canvas/SkinPanel"));
        Assert.True(Banner.IsOnScreen);
        // A hide that arrives late would slip past the check made just after closing, so the
        // banner is checked again 3 s later.
        h.StepSeconds(3);
        Assert.True(Banner.IsOnScreen);
    }
}
