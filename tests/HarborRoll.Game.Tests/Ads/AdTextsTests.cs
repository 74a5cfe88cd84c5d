/*
 * Checks the wording players see around adverts, using the desktop ad platform on the game's real
 * scenes in the headless GameHarness. Each test loads a scene, waits for or withholds an ad, then
 * calls the screen's own method and reads the text from the video player, the advert card or the
 * overlay notices. The ad client, the overlays, Prefs and several screen flags are static, so each
 * test makes its own harness before touching them. Scene 0 gives HomeManager, scene 1 LevelChoose
 * and scene 2 GameManager, and the harness must have loaded the right one before Get is called.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ads;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.LevelSelect;
using HarborRoll.Game.Platform;
using HarborRoll.Game.Platform.Desktop;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>What the desktop adverts and the player messages say, on the real scenes with the shipped platform.</summary>
public sealed class AdTextsTests
{
    private static DesktopRewardBasedVideoAd Video => (DesktopRewardBasedVideoAd)AdClient.Current.RewardBasedVideo;

    private static IReadOnlyList<OverlayNotice> Notices => PlatformSetup.Overlays!.Notices;

    /// <summary>
    /// Turns seconds into frames at 60 a second, so the default of 4 allows 240 frames. The test
    /// fails here if the condition has not come true by then.
    /// </summary>
    private static void WaitFor(GameHarness h, Func<bool> condition, double seconds = 4) =>
        Assert.True(h.Host.StepUntil(condition, (int)(seconds * 60)));

    /// <summary>
    /// The grid holds rows and the rows hold the skins, hence the two levels of children. Each skin
    /// visited must carry a ballSelection, and First throws if none of them is unlocked by an
    /// advert.
    /// </summary>
    private static SceneObject VideoSkin() =>
        HarborRoll.Game.Tests.Home.Menus.At("/Canvas/SkinPanel/SkinGrid").Children.SelectMany(r => r.Children).First(e => e.GetComponent<ballSelection>()!.isads);

    [Theory]
    [InlineData("free gems", "Watch to the end for 20 gems", "Reward earned: 20 gems")]
    [InlineData("skin", "Watch to the end to unlock this ball skin", "Reward earned: ball skin unlocked")]
    [InlineData("continue", "Watch to the end for 20 gems", "Reward earned: 20 gems")]
    public void EachRewardedVideoNamesWhatItsScreenPays(string screen, string promise, string earned)
    {
        using var h = new GameHarness();
        // The continue offer belongs to GameManager in scene 2, while the other two cases use
        // HomeManager in scene 0.
        h.Load(screen == "continue" ? 2 : 0);
        WaitFor(h, () => Video.IsLoaded());
        // A known balance separates the two kinds of reward: a gem video must end at 3 + 20 = 23,
        // and a skin video must leave the 3 untouched.
        Prefs.SetInt("gem", 3);
        SceneObject? skin = null;
        switch (screen)
        {
            case "free gems":
                h.Get<HomeManager>().StartRewardAd();
                break;
            case "skin":
                skin = VideoSkin();
                h.Get<HomeManager>().ballvideo(skin);
                break;
            default:
                h.Get<GameManager>().watchVideo();
                break;
        }
        var player = Video.Player ?? throw new InvalidOperationException("No video opened.");
        Assert.Equal(promise, player.Promise);
        Assert.Equal(earned, player.EarnedText);

        // And the reward is what the words said.
        h.StepSeconds(player.Duration + 0.2);
        Assert.True(player.IsFinished);
        player.Close();
        // The stored reward is read only after the player has closed and 1.5 s of frames have run,
        // so the payout may land anywhere in that span.
        h.StepSeconds(1.5);
        if (skin != null)
        {
            Assert.Equal("isAvailable", Prefs.GetString("ball" + skin.Name));
            Assert.Equal(3, Prefs.GetInt("gem", 0));
        }
        else
        {
            Assert.Equal(23, Prefs.GetInt("gem", 0));
        }
    }

    [Fact]
    public void ARewardThatNoRunningScreenCanPayPromisesNothing()
    {
        using var h = new GameHarness();
        h.Load(2);
        // The home screen's flag is set while the level scene runs, so there is no HomeManager to
        // pay the reward and the text must stay neutral.
        HomeManager.isshowvideoHome = true;
        Assert.Equal(("Thanks for watching this video", "Thanks for watching"), AdTexts.RewardedVideo());
        // The home flag is still set here. The level's own flag, whose screen is running, is
        // enough to bring back the 20 gem promise.
        GameManager.isshowgamemanager = true;
        Assert.Equal("Watch to the end for 20 gems", AdTexts.RewardedVideo().Promise);
    }

    /// <summary>Starts on the home screen (which makes the banner controller) and waits for its interstitial.</summary>
    private static DesktopInterstitialAd StartWithInterstitial(GameHarness h)
    {
        h.Load(0);
        h.Step(2);
        // The null-conditional chain compared with true counts a missing controller or
        // interstitial as not ready, so the wait can begin before either exists.
        WaitFor(h, () => AdsCotroller.Instance?.Interstitial?.IsLoaded() == true);
        return (DesktopInterstitialAd)AdsCotroller.Instance!.Interstitial!;
    }

    [Theory]
    [InlineData("completed", "Level complete: roll on when you are ready")]
    [InlineData("game over", "Out of lives: your continue offer is waiting")]
    [InlineData("leaving the level select", "Back to the harbour: the home screen is next")]
    public void TheAdvertCardSaysWhatComesAfterIt(string moment, string line)
    {
        using var h = new GameHarness();
        var interstitial = StartWithInterstitial(h);
        if (moment == "leaving the level select")
        {
            // The interstitial loaded on the home screen is still used after this change of scene,
            // because its controller lives in the persistent scene. The two steps let the new
            // scene start before Get looks for its component.
            SceneManager.LoadScene(1);
            h.Step(2);
            h.Get<LevelChoose>().gameback();
        }
        else
        {
            SceneManager.LoadScene(2);
            h.Step(2);
            var gm = h.Get<GameManager>();
            if (moment == "completed")
            {
                BallManager.iscomplate = true;
            }
            else
            {
                // The second game-over of the installation shows the card.
                Prefs.SetInt("levelfails", 1);
                GameManager.lifeInt = 0;
                gm.canFollow = false;
            }
            // Either level ending must have opened the card within these 2.1 s, as Screen is read
            // straight afterwards.
            h.StepSeconds(2.1);
        }
        var card = interstitial.Screen ?? throw new InvalidOperationException("No advert card opened.");
        Assert.Equal(line, card.PlayOnLine);
        var surface = new RecordingSurface();
        // Drawing to a recording surface proves that the line reaches the screen whole, and not
        // merely that the card holds it.
        card.Draw(surface, new OverlayLayout(1280, 720));
        Assert.Contains(line, surface.Texts);
    }

    /// <summary>
    /// Online, 0.5 s is too soon for the first video to have loaded. Offline, there is still none
    /// after 3 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5)]
    [InlineData(true, 3.0)]
    public void WatchVideoWithNoVideoReadySaysSo(bool offline, double after)
    {
        using var h = new GameHarness(offline);
        h.Load(2);
        h.StepSeconds(after);
        Assert.False(Video.IsLoaded());
        var gm = h.Get<GameManager>();
        gm.watchVideo();
        // The second tap in the same frame must not stack a second notice, which Assert.Single
        // checks below.
        gm.watchVideo();
        h.Step();
        Assert.Null(Video.Player);
        Assert.Single(Notices, n => n.Text == PlayerMessage.NoVideo);
        h.StepSeconds(PlayerMessage.Seconds + 0.1);
        Assert.DoesNotContain(Notices, n => n.Text == PlayerMessage.NoVideo);
    }

    [Fact]
    public void WatchVideoRightAfterAVideoSaysSoUntilTheNextOneHasLoaded()
    {
        using var h = new GameHarness();
        h.Load(2);
        WaitFor(h, () => Video.IsLoaded());
        var gm = h.Get<GameManager>();
        gm.watchVideo();
        Video.Player!.Close();
        // The closed video is used up and two frames are too few to load the next, so the tap that
        // follows must give the notice.
        h.Step(2);
        gm.watchVideo();
        Assert.Contains(Notices, n => n.Text == PlayerMessage.NoVideo);
        WaitFor(h, () => Video.IsLoaded());
        gm.watchVideo();
        // No frame is stepped after the tap, so the player has to open within watchVideo itself.
        Assert.NotNull(Video.Player);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void MoreGamesSaysSoWhenThePageCannotBeOpened(bool opens, bool message)
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step();
        // The opener's result decides the outcome: true means the page opened and no notice is
        // due, false means the notice must appear.
        h.Runtime.UrlOpener = _ => opens;
        h.Get<HomeManager>().gamelink();
        Assert.Equal(message, Notices.Any(n => n.Text == PlayerMessage.PageNotOpened));
    }
}
