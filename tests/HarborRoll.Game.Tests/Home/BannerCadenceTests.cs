/*
 * Plays the home and level select scenes with scripted ad clients and compares the calls recorded
 * on the banner and interstitial with the expected ones. Menu sets up the game and the clients;
 * each test then clicks, advances game time and reads the call lists. Calls pile up in order, so
 * tests clear the list when earlier ones do not matter.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.LevelSelect;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Tests.Ads;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Home;

/// <summary>When the menus show and hide the banner and ask for the interstitial.</summary>
public sealed class BannerCadenceTests
{
    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// The order matters: the harness resets run-wide state first, then the scripted clients go
        /// in, and only then does a scene load, so its ad objects come from those clients. The
        /// casts in Banner and Interstitial rely on this.
        /// </summary>
        public Menu(int scene, bool offline = false)
        {
            Game = new GameHarness(offline);
            Ads = new ScriptedAdClient();
            AdClient.Current = Ads;
            PlacementAds.Current = new ScriptedPlacementClient();
            // Level select is entered from a home scene that has already run one frame, not loaded
            // cold.
            if (scene == 1)
            {
                Game.Load(0);
                Game.Step();
            }
            Game.Load(scene);
            Game.Step();
        }

        public GameHarness Game { get; }

        public ScriptedAdClient Ads { get; }

        /// <summary>The banner controller's banner and what was asked of it since it was made.</summary>
        public ScriptedBanner Banner => (ScriptedBanner)AdsCotroller.Instance!.Banner!;

        public ScriptedInterstitial Interstitial => (ScriptedInterstitial)AdsCotroller.Instance!.Interstitial!;

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void HomeShowsTheBannerTwoSecondsAfterItStarts()
    {
        using var m = new Menu(0);
        // Stepping 1.9 and then 0.2 seconds brackets the two-second delay from both sides.
        m.Game.StepSeconds(1.9);
        Assert.DoesNotContain("show", m.Banner.Calls);
        m.Game.StepSeconds(0.2);
        Assert.Equal(["show"], m.Banner.Calls);
    }

    [Fact]
    public void SkinsShowItAtOnceAndFreeGemsAfterTwoSeconds()
    {
        using var m = new Menu(0);
        m.Game.StepSeconds(2.5);
        // Drops the show that home itself made after two seconds, so the next one can only come
        // from the Skins click.
        m.Banner.Calls.Clear();
        Click("/Canvas/HomePanel/Skins");
        Assert.Equal(["show"], m.Banner.Calls);

        Click("/Canvas/SkinPanel/Back");
        Click("/Canvas/HomePanel/FreeGems");
        m.Game.StepSeconds(1.9);
        // Still the single show from Skins: neither going back nor opening free gems has added one
        // yet.
        Assert.Equal(["show"], m.Banner.Calls);
        m.Game.StepSeconds(0.2);
        Assert.Equal(["show", "show"], m.Banner.Calls);
    }

    [Fact]
    public void ThePopupButtonHidesTheBanner()
    {
        using var m = new Menu(0, offline: true);
        Click("/Canvas/HomePanel/Skins");
        At("/Canvas/SkinPanel/SkinGrid/Row1/2").GetComponent<HarborRoll.Engine.UI.Button>()!.Click();
        Assert.True(Active("/Canvas/NotEnoughPopup"));
        // Long enough for home's own two-second show to arrive as well, which makes three in
        // total.
        m.Game.StepSeconds(2.1);
        Assert.Equal(["show", "show", "show"], m.Banner.Calls); // start, skins button, not-enough path
        Click("/Canvas/NotEnoughPopup/Card/Ok");
        Assert.Equal("hide", m.Banner.Calls[^1]);
    }

    [Fact]
    public void WithNoPanelOpenTheBannerIsHiddenOnce()
    {
        using var m = new Menu(0);
        m.Game.StepSeconds(2.5);
        m.Banner.Calls.Clear();
        At("/Canvas/HomePanel").SetActive(false);
        m.Game.Step(5);
        // Five frames pass with no panel open, yet there is one hide: it comes with the change,
        // not with each frame.
        Assert.Equal(["hide"], m.Banner.Calls);
        At("/Canvas/HomePanel").SetActive(true);
        // One frame with the panel open is enough for the next closing to hide the banner again.
        m.Game.Step();
        At("/Canvas/HomePanel").SetActive(false);
        m.Game.Step(3);
        Assert.Equal(["hide", "hide"], m.Banner.Calls);
    }

    [Fact]
    public void LevelSelectShowsTheBannerAfterHalfASecondAndLeavesIt()
    {
        using var m = new Menu(1);
        // Discards whatever was asked of the banner while home and level select loaded.
        m.Banner.Calls.Clear();
        m.Game.StepSeconds(0.4);
        Assert.Empty(m.Banner.Calls);
        m.Game.StepSeconds(0.2);
        Assert.Equal(["show"], m.Banner.Calls);
        m.Game.StepSeconds(5);
        // Five more seconds add neither a second show nor a hide.
        Assert.Equal(["show"], m.Banner.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingTheLevelSelectAsksForTheInterstitial(bool backKey)
    {
        using var m = new Menu(1);
        // Marked as loaded before leaving, so that an ad is ready when the scene asks for it.
        m.Interstitial.Loaded = true;
        // Both ways out are covered: the back key through scripted input, and a direct call to the
        // component's gameback.
        if (backKey)
        {
            m.Game.Input.TapBack();
        }
        else
        {
            m.Game.Get<LevelChoose>().gameback();
        }
        m.Game.Step();
        Assert.Contains("show", m.Interstitial.Calls);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
    }
}
