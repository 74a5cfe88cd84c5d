/*
 * Drives the level-select screen through its components and buttons and checks locks, paging,
 * sounds, scene changes and reading ahead. Start loads the home scene, stores the progress if a
 * test gives one, then loads the level select and runs a frame. Paging tests ask LevelChoose for a
 * move and call Settle before the next request, since a request made during a move is dropped. The
 * path helpers take no harness and look in the current scene, so they need a harness that has
 * loaded one.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.LevelSelect;
using HarborRoll.Game.State;
using HarborRoll.Game.Tests.Home;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.LevelSelect;

public sealed class LevelSelectTests
{
    private const string Strip = "/Canvas/Level";

    /// <summary>
    /// With null nothing is written, so the screen sees a store without "levelReached". A given
    /// value has to be stored before scene 1 loads, as the buttons are set up from it.
    /// </summary>
    private static GameHarness Start(int? levelReached = null)
    {
        var h = new GameHarness();
        h.Load(0);
        if (levelReached is { } n)
        {
            Prefs.SetInt("levelReached", n);
        }
        h.Load(1);
        h.Step();
        return h;
    }

    private static float StripX() => At(Strip).Transform.Position.X;

    private static LevelPick Pick(int level) => At(Strip + "/" + level).GetComponent<LevelPick>()!;

    /// <summary>Runs frames until the page move ends (at most three seconds).</summary>
    private static int Settle(GameHarness h)
    {
        var choose = h.Get<LevelChoose>();
        int frames = 0;
        // The cap turns a move that never ends into a failed assertion instead of a hung test. The
        // frame count is returned so that a test can compare the speed of two moves.
        while (choose.IsMoving && frames < 180)
        {
            h.Step();
            frames++;
        }
        Assert.False(choose.IsMoving);
        return frames;
    }

    [Fact]
    public void FreshStoreShowsOneOf42ZeroGemsAndOnlyLevelOneOpen()
    {
        using var h = Start();
        Assert.Equal("1/42", Text("/Canvas/TopBar/Progress/Count"));
        Assert.Equal("0", Text("/Canvas/TopBar/Gems/Count"));
        Assert.Equal(42, At(Strip).ChildCount);
        Assert.True(Pick(1).IsAvailable);
        Assert.True(Active(Strip + "/1/Number"));
        Assert.False(Active(Strip + "/1/Lock"));
        // A locked button swaps its number for the lock picture, so both are checked along with
        // IsAvailable.
        for (int n = 2; n <= 42; n++)
        {
            Assert.False(Pick(n).IsAvailable);
            Assert.False(Active(Strip + $"/{n}/Number"));
            Assert.True(Active(Strip + $"/{n}/Lock"));
        }
        Assert.False(Active("/Canvas/LoadingPanel"));
        Assert.Equal(0, GlobalValue.totalStarGot);
    }

    [Fact]
    public void LevelReachedFiveOpensButtonsOneToFive()
    {
        using var h = Start(levelReached: 5);
        Assert.Equal("5/42", Text("/Canvas/TopBar/Progress/Count"));
        var open = Enumerable.Range(1, 42).Where(n => Pick(n).IsAvailable).ToArray();
        Assert.Equal([1, 2, 3, 4, 5], open);
        Assert.Equal("5", Text(Strip + "/5/Number"));
        Assert.True(Active(Strip + "/5/Number"));
        Assert.True(Active(Strip + "/6/Lock"));
        Assert.False(Pick(6).Enabled);
    }

    [Fact]
    public void NextPagesToTheLimitAndAFourthPressStaysThere()
    {
        using var h = Start();
        var choose = h.Get<LevelChoose>();
        // The last step is 11.4 rather than 13.5. The repeated -38.4 is the fourth press: the
        // target stays at the limit, yet the tap sound still plays.
        foreach (float expected in new[] { -13.5f, -27f, -38.4f, -38.4f })
        {
            var sound = new EffectProbe();
            choose.Next();
            Assert.Equal((1, "tap"), (sound.Plays, sound.Last));
            Assert.Equal(expected, choose.TargetX, 4);
            Settle(h);
            Assert.Equal(new Vector3(expected, 0, 0), At(Strip).Transform.Position);
        }
        // Three presses bring the strip back from the last page to 0 and the fourth is made at the
        // first page.
        for (int i = 0; i < 4; i++)
        {
            choose.Previous();
            Settle(h);
        }
        Assert.Equal(0f, StripX());

        // At the first page Previous stays put but still taps; a swipe's request makes no sound.
        var quiet = new EffectProbe();
        choose.touchPrevios();
        Assert.Equal(0, quiet.Plays);
        Settle(h);
        choose.Previous();
        Assert.Equal(1, quiet.Plays);
        Settle(h);
        Assert.Equal(0f, StripX());
    }

    [Fact]
    public void ThePageButtonsCallNextAndPrevious()
    {
        using var h = Start();
        Click("/Canvas/Next");
        Assert.Equal(-13.5f, h.Get<LevelChoose>().TargetX);
        Settle(h);
        Click("/Canvas/Previous");
        Assert.Equal(0f, h.Get<LevelChoose>().TargetX);
    }

    [Fact]
    public void ARequestDuringAMoveIsLost()
    {
        using var h = Start();
        var choose = h.Get<LevelChoose>();
        choose.Next();
        // Three frames are too few for the strip to arrive, so the requests below fall within the
        // move.
        h.Step(3);
        Assert.True(choose.IsMoving);
        var sound = new EffectProbe();
        choose.Next();
        choose.Previous();
        choose.touchNext();
        Assert.Equal(0, sound.Plays);
        Assert.Equal(-13.5f, choose.TargetX);
        Settle(h);
        // A request that had been queued instead of dropped would start after the first move ends;
        // these extra frames would show it.
        h.Step(30);
        Assert.Equal(-13.5f, StripX());
    }

    [Fact]
    public void TheApproachEasesByASixthPerFrameAndTwiceWhileAFingerRests()
    {
        using var h = Start();
        var choose = h.Get<LevelChoose>();
        choose.Next();
        h.Step();
        // Each step covers a sixth of the distance left, so the first frame goes from 0 to -2.25.
        Assert.Equal(-13.5f / 6f, StripX(), 4);

        // A finger resting on the screen (away from every button) adds a second step in the same frame.
        float before = StripX();
        // With the strip at -2.25, one step gives -2.25 - 11.25 / 6 = -4.125 and the second gives
        // -4.125 - 9.375 / 6 = -5.6875.
        float once = before + (-13.5f - before) / 6f;
        float twice = once + (-13.5f - once) / 6f;
        h.Input.SetTouches(new Touch(0, new Vector2(640, 30), TouchPhase.Stationary));
        h.Step();
        Assert.Equal(twice, StripX(), 4);

        int resting = 0;
        while (choose.IsMoving && resting < 100)
        {
            h.Input.SetTouches(new Touch(0, new Vector2(640, 30), TouchPhase.Stationary));
            h.Step();
            resting++;
        }
        Assert.Equal(-13.5f, StripX());

        choose.Previous();
        int free = Settle(h);
        Assert.Equal(0f, StripX());
        // The move out took one step in its first frame, two in the next and two in each resting
        // frame, or 2 * resting + 3 in all. The way back covers the same distance at one step a
        // frame, so it should take about that many frames; the range allows two either way.
        Assert.InRange(free, 2 * (resting + 2) - 3, 2 * (resting + 2) + 1);
    }

    [Fact]
    public void BackKeyReturnsHomeWithTheLoadingPanelShown()
    {
        using var h = Start();
        var sound = new EffectProbe();
        h.Input.TapBack();
        bool loadingShown = false;
        // The panel belongs to the scene being left, so it has to be looked at while that scene
        // unloads; after the step the home scene is already active.
        h.Runtime.Scenes.SceneUnloading += s => loadingShown = s.BuildIndex == 1 && Active("/Canvas/LoadingPanel");
        h.Step();
        Assert.True(loadingShown);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
        Assert.Equal(0, sound.Plays);
    }

    [Fact]
    public void BackButtonReturnsHome()
    {
        using var h = Start();
        var sound = new EffectProbe();
        Click("/Canvas/TopBar/Back");
        h.Step();
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
        Assert.Equal((1, "tap"), (sound.Plays, sound.Last));
    }

    [Fact]
    public void AnOpenLevelLoadsItsSceneByName()
    {
        using var h = Start(levelReached: 7);
        h.Get<LevelChoose>().Next();
        Settle(h);
        Click(Strip + "/7");
        Assert.True(Active("/Canvas/LoadingPanel"));
        h.Step();
        Assert.Equal("Lv 7", SceneManager.ActiveScene!.Name);
        // Level n is scene n + 1, because the home and level-select scenes come first.
        Assert.Equal(8, SceneManager.ActiveSceneNumber);
    }

    [Fact]
    public void PressingAnOpenLevelReadsItAheadAndTheClickFindsItRead()
    {
        using var h = Start(levelReached: 7);
        var scenes = h.Runtime.Scenes;
        // Scenes are read in the background, so IsParsed gives a settled answer only after this
        // wait.
        scenes.WaitForBackgroundParses();
        // The screen reads the highest open level (7, scene 8) ahead, not the older ones.
        Assert.True(scenes.IsParsed(8));
        Assert.False(scenes.IsParsed(3));

        // A locked level's press reads nothing; an open one's starts reading it.
        Button(Strip + "/9").Press();
        // Level 2 is scene 3 and level 9 is scene 10. The press is not released here, so what gets
        // read comes from the press and not from a click.
        Button(Strip + "/2").Press();
        scenes.WaitForBackgroundParses();
        Assert.False(scenes.IsParsed(10));
        Assert.True(scenes.IsParsed(3));

        // The click's release of unused descriptions keeps it, and the level loads from it.
        h.Step();
        // Kept to compare by reference after the load: had the description been released and read
        // again, Assert.Same would meet a different object.
        var read = scenes.ParseScene(scenes.BuildList.ByNumber(3)!);
        Button(Strip + "/2").Release(click: true);
        h.Step();
        Assert.Equal("Lv 2", SceneManager.ActiveScene!.Name);
        Assert.Same(read, scenes.ParseScene(scenes.BuildList.ByNumber(3)!));
    }

    private static Button Button(string path) => At(path).GetComponent<Button>()!;

    /// <summary>
    /// The click is answered with a sound and a log line, while the scene stays and the loading
    /// panel remains hidden.
    /// </summary>
    [Fact]
    public void ALockedLevelOnlyLogsLock()
    {
        using var h = Start();
        using var log = Log.Capture();
        var sound = new EffectProbe();
        Click(Strip + "/2");
        h.Step();
        Assert.True(log.Contains("lock"));
        Assert.Equal((1, "lock"), (sound.Plays, sound.Last));
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        Assert.False(Active("/Canvas/LoadingPanel"));
    }

    [Fact]
    public void PageDotsFollowTheStrip()
    {
        using var h = Start();
        var dots = h.Get<PageDots>();
        Assert.Equal(0, dots.CurrentPage);
        for (int page = 1; page <= 3; page++)
        {
            h.Get<LevelChoose>().Next();
            Settle(h);
            // One more frame after the strip has come to rest lets the dots take up its final
            // position.
            h.Step();
            Assert.Equal(page, dots.CurrentPage);
        }
    }
}
