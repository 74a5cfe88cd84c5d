/*
 * Checks what GameManager does as a level ends: lives running out, the continue bought with gems,
 * the video reward, completion and the ways out to other scenes. Each test builds a LevelFixture,
 * steps its simulated time and reads the outcome from the preferences, pop-ups, static fields or
 * active scene. Tests that go through a lost life call PinBall and step a frame before touching
 * the lives. Several values, such as GameManager.lifeInt and GlobalValue.levelno, are static, so a
 * test sets them itself where the starting value matters. Delays are often checked by stopping
 * just short of the moment and then stepping past it.
 */
using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Game.Level;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Tests.Level;

public sealed class LevelEndTests
{
    /// <summary>
    /// Lit icons fill up from index 0, so with two lives icons 0 and 1 are on and 2 to 4 are off.
    /// Checking all five also catches an icon left on from an earlier count.
    /// </summary>
    private static void AssertIcons(GameManager gm, int shown)
    {
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i < shown, gm.lifes[i].ActiveSelf);
        }
    }

    /// <summary>Loses the last life the way the ball does and waits for the continue offer.</summary>
    private static void LoseLastLife(LevelFixture level)
    {
        // The count is set to zero before canFollow is cleared, so no frame runs with the ball
        // lost and a life still left. The offer has to be open 2.05 simulated seconds later.
        GameManager.lifeInt = 0;
        level.Manager.canFollow = false;
        level.Harness.StepSeconds(2.05);
        Assert.True(level.Manager.askingPopUp!.ActiveSelf);
    }

    [Fact]
    public void IconsGoOutOneByOneAndAContinueBringsTwoBack()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        for (int k = 4; k >= 0; k--)
        {
            GameManager.lifeInt = k;
            gm.checkForLife();
            AssertIcons(gm, k);
        }
        // Seven is more than the five icons; the call must cope with it and light none of them.
        GameManager.lifeInt = 7;
        gm.checkForLife();
        AssertIcons(gm, 0);

        // A continue costs 20 gems and gives two lives: 25 gems leave 5, and the count goes from 0
        // to 2.
        Prefs.SetInt("gem", 25);
        gm.canFollow = false;
        GameManager.lifeInt = 0;
        gm.goAhead();
        Assert.Equal(5, Prefs.GetInt("gem", 0));
        Assert.Equal(2, GameManager.lifeInt);
        Assert.Equal(0, gm.a);
        AssertIcons(gm, 2);
        // canFollow is read only after a frame has run, because the respawn need not be finished
        // when goAhead returns.
        level.Step();
        Assert.True(gm.canFollow);

        // Losing one of the two bought lives must put out one icon, which shows the icons still
        // track the count after a continue.
        GameManager.lifeInt--;
        gm.checkForLife();
        AssertIcons(gm, 1);
    }

    /// <summary>
    /// The three cases show that both conditions count: the video is offered only when the fixture
    /// is not offline and the machine has a network. In the last case the machine's network is up,
    /// yet the offline setting alone leads to the "not enough" pop-up.
    /// </summary>
    [Theory]
    [InlineData(false, true, "getCoin")]
    [InlineData(false, false, "notEnough")]
    [InlineData(true, true, "notEnough")]
    public void TooFewGemsOfferAVideoOnlyWithANetwork(bool offline, bool machineNetwork, string opened)
    {
        using var level = new LevelFixture(offline: offline);
        level.Harness.UseMachineNetwork(machineNetwork);
        bool network = opened == "getCoin";
        level.PinBall();
        level.Step();
        // One gem short of the price of 20, the closest count that must still be refused.
        Prefs.SetInt("gem", 19);
        var gm = level.Manager;
        LoseLastLife(level);

        gm.goAhead();

        Assert.False(gm.askingPopUp!.ActiveSelf);
        Assert.Equal(19, Prefs.GetInt("gem", 0));
        Assert.Equal(opened == "getCoin", gm.getCoinPopup!.ActiveSelf);
        Assert.Equal(opened == "notEnough", gm.notEnoughCoinPopup!.ActiveSelf);
        // Each pop-up has its own way back: leaving the video offer returns to the continue
        // question, while accepting "not enough" ends in the failed pop-up.
        if (network)
        {
            gm.backGetCoin();
            Assert.True(gm.askingPopUp.ActiveSelf);
            Assert.False(gm.getCoinPopup.ActiveSelf);
        }
        else
        {
            gm.okNotEnough();
            Assert.False(gm.notEnoughCoinPopup.ActiveSelf);
            Assert.True(gm.failPopUp!.ActiveSelf);
        }
        // On either path no life may have been given, just as the 19 gems above must be untouched.
        Assert.Equal(0, GameManager.lifeInt);
    }

    [Fact]
    public void DecliningTheOfferOpensTheFailedPopUpAndRespawnsNothing()
    {
        using var level = new LevelFixture();
        level.PinBall();
        level.Step();
        var gm = level.Manager;
        LoseLastLife(level);
        gm.askCancel();
        Assert.False(gm.askingPopUp!.ActiveSelf);
        Assert.True(gm.failPopUp!.ActiveSelf);
        // A full second is run before looking, so a respawn that was merely delayed would show up
        // as canFollow turning true.
        level.Harness.StepSeconds(1);
        Assert.False(gm.canFollow);
    }

    [Fact]
    public void WatchVideoWithoutAnAdControllerShowsNothing()
    {
        using var level = new LevelFixture();
        level.Step();
        // Levels carry an ad controller; take it away for this case.
        SceneManager.Destroy(SceneManager.FindObject("AdmobController")!);
        // The static reference has to go as well as the scene object, because code reaching the
        // controller through instance would otherwise still find it.
        HarborRoll.Game.Ads.AdmobController.instance = null;
        var gm = level.Manager;
        gm.getCoinPopup!.SetActive(true);
        // Capture starts right before the call, so the warning asserted below cannot come from
        // loading the level.
        using var log = Log.Capture();
        gm.watchVideo();
        Assert.True(GameManager.isshowgamemanager);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.True(gm.getCoinPopup.ActiveSelf);
        // watchVideo leaves the flag raised; afterRewardAd is what lowers it and brings the
        // continue question back.
        gm.afterRewardAd();
        Assert.False(GameManager.isshowgamemanager);
        Assert.True(gm.askingPopUp!.ActiveSelf);
    }

    [Fact]
    public void VideoRewardPaysExactlyTwentyOnePerTick()
    {
        using var level = new LevelFixture();
        level.Step();
        Prefs.SetInt("gem", 3);
        var gm = level.Manager;
        // Raised by hand because no video is played here; the assertion after aftervideo then
        // proves that the call lowers it.
        GameManager.isshowgamemanager = true;
        gm.aftervideo();
        Assert.False(GameManager.isshowgamemanager);
        // The count must not start within the first 0.45 s, so the stored gems are still the 3 set
        // above.
        level.Harness.StepSeconds(0.45);
        Assert.Equal(3, Prefs.GetInt("gem", 0));

        // Stored gems are noted after each frame, and the gem3 label must show the same number in
        // that very frame. Forty frames leave room for the rest of the delay and the twenty
        // payments.
        var seen = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            level.Step();
            seen.Add(Prefs.GetInt("gem", 0));
            Assert.Equal(seen[^1].ToString(CultureInfo.InvariantCulture), gm.gem3!.Text);
        }
        Assert.Equal(23, Prefs.GetInt("gem", 0));
        Assert.Equal(20, gm.tempvalue);
        var steps = seen.Distinct().ToList();
        // The range runs from 4 to 23, so every value in between has to appear, in order: a frame
        // that paid two gems would leave a hole. The 3s are dropped because frames before the
        // first payment still record the starting amount.
        Assert.Equal(Enumerable.Range(4, 20), steps.Where(v => v > 3));
        // The repeating call must have cancelled itself, or it would go on running after the last
        // gem.
        Assert.False(gm.IsCallPending(nameof(GameManager.missionscoreincrease)));
    }

    /// <summary>
    /// The count pays by time and not by frame. At 30 frames a second two payments can fall into
    /// one frame, so this test bounds the total and measures the duration instead of looking for
    /// every single value.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void VideoRewardCountUpLastsTheSameAtEveryFrameRate(int fps)
    {
        using var level = new LevelFixture(frameTime: 1f / fps);
        level.Step();
        Prefs.SetInt("gem", 3);
        var gm = level.Manager;
        gm.aftervideo();
        level.Harness.StepSeconds(0.45);
        Assert.Equal(3, Prefs.GetInt("gem", 0));

        // Minus one means "not seen yet", so each time is taken once: at the first rise above 3
        // and on first reaching 23.
        double first = -1, last = -1;
        int previous = 3;
        // Two simulated seconds at any rate, for instance 60 frames at 30 fps and 480 at 240.
        for (int i = 0; i < fps * 2; i++)
        {
            level.Step();
            int now = Prefs.GetInt("gem", 0);
            // The stored amount may stand still or rise but never drop, and it may not pass 3 + 20
            // = 23.
            Assert.InRange(now, previous, 23);
            if (now > previous && first < 0)
            {
                first = Time.Now;
            }
            if (now == 23 && last < 0)
            {
                last = Time.Now;
            }
            previous = now;
        }
        Assert.Equal(23, Prefs.GetInt("gem", 0));
        Assert.Equal(20, gm.tempvalue);
        // Twenty gems at sixty a second: the first paid at once, the last 19/60 s later, to within a frame.
        Assert.InRange(last - first, (19.0 / 60.0) - (1.0 / fps) - 1e-6, (19.0 / 60.0) + (1.0 / fps) + 1e-6);
        Assert.False(gm.IsCallPending(nameof(GameManager.missionscoreincrease)));
    }

    [Fact]
    public void LeavingDuringTheCountKeepsWhatWasPaid()
    {
        using var level = new LevelFixture();
        level.Step();
        level.Manager.aftervideo();
        level.Harness.StepSeconds(0.5);
        // Steps a few frames into the count, so that home is called while payments are still
        // running.
        level.Step(8);
        level.Manager.home();
        level.Step();
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        int paid = Prefs.GetInt("gem", 0);
        // At least 1 and at most 19 proves that the count was really cut off midway; 0 or 20 would
        // make the check below meaningless.
        Assert.InRange(paid, 1, 19);
        // Thirty more frames in the new scene would reveal a payment call that outlived its
        // manager.
        level.Step(30);
        Assert.Equal(paid, Prefs.GetInt("gem", 0));
    }

    [Fact]
    public void GameOverCountIsKeptAcrossARestartOfTheStore()
    {
        // A fresh folder name for each run keeps the fail count from being mixed with another
        // run's data.
        string data = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new LevelFixture(dataDirectory: data))
            {
                first.PinBall();
                first.Step();
                LoseLastLife(first);
                Assert.Equal(1, Prefs.GetInt("levelfails", 0));
            }
            // The first fixture is disposed by now, so the count of 1 has to come from what was
            // written to the shared folder. Its second failure then makes 2.
            using (var second = new LevelFixture(dataDirectory: data))
            {
                Assert.Equal(1, Prefs.GetInt("levelfails", 0));
                second.PinBall();
                second.Step();
                LoseLastLife(second);
                Assert.Equal(2, Prefs.GetInt("levelfails", 0));
                Assert.Equal(0, Prefs.GetInt("levelfails", 0) % 2);
            }
        }
        finally
        {
            // Both fixtures are disposed before this runs, even when an assertion fails, so the
            // folder is no longer in use by them when it is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The level manager of the loaded scene; placeholder scenes get one made in code.</summary>
    private static GameManager ManagerOf(LevelFixture level)
    {
        var gm = SceneManager.FindComponent<GameManager>();
        if (gm != null)
        {
            return gm;
        }
        var obj = SceneManager.ActiveScene!.CreateObject("GameManager");
        using (Log.Capture())
        {
            return obj.AddComponent<GameManager>();
        }
    }

    /// <summary>
    /// A stored value of -1 stands for no saved progress. Finishing scene 5 with 4 stored raises
    /// progress to 5 and scores 5, whereas scene 3 with 5 stored keeps 5 and scores 2, one less
    /// than the scene number. Scene 43 is the last: it leaves progress alone, so a missing value
    /// stays missing, and the score stays at 0.
    /// </summary>
    [Theory]
    [InlineData(2, -1, 2, 2, new string[0])]
    [InlineData(2, 2, 2, 1, new string[0])]
    [InlineData(5, 4, 5, 5, new[] { "ball_rolling" })]
    [InlineData(3, 5, 5, 2, new[] { "ball_rolling" })]
    [InlineData(10, 9, 10, 10, new[] { "balance_expert" })]
    [InlineData(42, 41, 42, 42, new string[0])]
    [InlineData(43, 42, 42, 0, new string[0])]
    [InlineData(43, -1, -1, 0, new string[0])]
    public void CompletionRaisesProgressOnlyFromTheHighestOpenLevel(int scene, int stored, int expectedReached, int expectedScore, string[] achievements)
    {
        using var level = new LevelFixture(scene: scene, beforeLoad: h =>
        {
            // Nothing is written for -1, so the key is really absent. The reads below use -1 as
            // their default and can thus tell an absent key from a stored one.
            if (stored >= 0)
            {
                h.Runtime.Prefs.SetInt("levelReached", stored);
            }
        });
        level.Step();
        var gm = ManagerOf(level);
        using var log = Log.Capture();
        gm.StartRoutine(gm.gamecomplate());
        // Progress must still be unchanged after 1.9 s and be written by 2.1 s, which pins the
        // delay to about two seconds.
        level.Harness.StepSeconds(1.9);
        Assert.Equal(stored, Prefs.GetInt("levelReached", -1));
        level.Harness.StepSeconds(0.2);

        Assert.Equal(expectedReached, Prefs.GetInt("levelReached", -1));
        Assert.Equal(expectedScore, GlobalValue.levelno);
        Assert.Equal([((long)expectedScore, "leaderboard_levels")], level.Harness.Services.Scores);
        Assert.Equal(achievements, level.Harness.Services.Achievements);
        // Every expected achievement is looked up in the milestone table, and the log must hold
        // "level" followed by that milestone's number.
        foreach (var (value, _) in GameManager.Milestones.Where(m => achievements.Contains(m.Achievement)))
        {
            Assert.True(log.Contains("level" + value.ToString(CultureInfo.InvariantCulture)));
        }
    }

    [Fact]
    public void TheLastLevelReportsTheLevelLeftByTheRunsPreviousCompletion()
    {
        // Finishing scene 43 does not set levelno, so the 17 put there before loading is what
        // reaches the leaderboard.
        using var level = new LevelFixture(scene: 43, beforeLoad: _ => GlobalValue.levelno = 17);
        level.Step();
        var gm = ManagerOf(level);
        gm.StartRoutine(gm.gamecomplate());
        level.Harness.StepSeconds(2.1);
        Assert.Equal([(17L, "leaderboard_levels")], level.Harness.Services.Scores);
    }

    [Fact]
    public void TheCompletePopUpsWayToTheLevelSelectSaysSo()
    {
        using var level = new LevelFixture();
        level.Step();
        var gm = level.Manager;
        var button = gm.completePopUp!.FindChild("Panel")!.FindChild("SmallButtons")!.FindChild("HomeButton")!;
        Assert.Equal("levels", button.FindChild("Icon")!.GetComponent<HarborRoll.Engine.UI.Image>()!.Icon);
        Assert.Equal("Levels", button.FindChild("Text")!.GetComponent<HarborRoll.Engine.UI.Label>()!.Text);
        // The pop-up is opened first, so the button is clicked while it is active, as a player
        // would find it.
        gm.completePopUp.SetActive(true);
        button.GetComponent<HarborRoll.Engine.UI.Button>()!.Click();
        level.Step();
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
    }

    [Theory]
    [InlineData("home", 1)]
    [InlineData("retry", 2)]
    [InlineData("next", 3)]
    public void WaysOutLoadTheirScenes(string operation, int expectedScene)
    {
        using var level = new LevelFixture();
        level.Step();
        var before = level.Manager;
        // Calling the method by name lets one body cover all three ways out; renaming one of them
        // breaks its case at run time, not at compile time.
        typeof(GameManager).GetMethod(operation)!.Invoke(before, null);
        // Only retry and next show the loading canvas, and this must be read before the step,
        // because the old manager is destroyed with its scene.
        Assert.Equal(operation != "home", before.LoadingCanvas!.ActiveSelf);
        level.Step();
        Assert.Equal(expectedScene, SceneManager.ActiveSceneNumber);
        Assert.True(before.IsDestroyed);
        // A few more frames make sure that no second scene load follows the first.
        level.Step(5);
        Assert.Equal(expectedScene, SceneManager.ActiveSceneNumber);
    }
}
