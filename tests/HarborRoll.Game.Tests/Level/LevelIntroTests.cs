/*
 * Checks the banner LevelIntro shows over a newly loaded level, and the captions that GameManager
 * and LevelPick put on their loading panels. The banner tests change the level's LevelInfo before
 * the first stepped frame, then advance the harness clock through delay, fade-in, hold and
 * fade-out. The caption tests write a tiny scene to a temporary folder, point one build list entry
 * at it, request the load and read the caption without stepping again.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Level;
using HarborRoll.Game.LevelSelect;

namespace HarborRoll.Game.Tests.Level;

/// <summary>The chapter and title banner at a level's start, and the loading panels' captions.</summary>
public sealed class LevelIntroTests
{
    /// <summary>
    /// Puts a LevelInfo on a new object in the given scene. Par is fixed because no assertion here
    /// depends on it.
    /// </summary>
    private static LevelInfo AddInfo(Scene scene, int number, string title, string chapter)
    {
        var info = scene.CreateObject("LevelInfo").AddComponent<LevelInfo>();
        info.Number = number;
        info.Title = title;
        info.Chapter = chapter;
        info.Par = 20;
        return info;
    }

    /// <summary>
    /// Resolves a slash-separated path: the first name is looked up across the scene, each later
    /// one as a child of the object before it. For "Canvas/LoadingPanel/Caption/Title" that is one
    /// scene lookup and three child steps. A missing object or Label throws, so a wrong path fails
    /// the test instead of reading as empty text.
    /// </summary>
    private static string Text(string path)
    {
        var obj = SceneManager.FindObject(path.Split('/')[0])!;
        foreach (var part in path.Split('/').Skip(1))
        {
            obj = obj.FindChild(part)!;
        }
        return obj.GetComponent<Label>()!.Text;
    }

    [Fact]
    public void TheBannerFadesInWithChapterAndTitleThenGoesAndTheLevelTitleStays()
    {
        using var level = new LevelFixture();
        AddInfo(level.Harness.Runtime.Scenes.Active!, 1, "First Steps", "Harbour Walk");
        var intro = level.Harness.Get<LevelIntro>();
        var strip = intro.Panel!;
        level.Step();
        Assert.True(strip.ActiveSelf);
        Assert.Equal("HARBOUR WALK", intro.ChapterText!.Text);
        Assert.Equal("First Steps", intro.TitleText!.Text);
        // One frame in, the strip is already active but the delay is still running, so nothing of
        // it may be visible yet.
        Assert.Equal(0f, intro.Visibility);

        // Fading in after the short delay, then fully shown, text and strip alike.
        level.Harness.StepSeconds(intro.Delay + intro.FadeIn * 0.5f);
        // Half the fade has passed, so the value should sit near the middle; the wide range
        // absorbs frame rounding.
        Assert.InRange(intro.Visibility, 0.2f, 0.8f);
        // The rest of the fade plus half the hold lands well inside the fully shown stretch, where
        // exactly 1 can be expected.
        level.Harness.StepSeconds(intro.FadeIn * 0.5f + intro.Hold * 0.5f);
        Assert.Equal(1f, intro.Visibility);
        Assert.Equal(1f, intro.TitleText.Color.A, 3);
        Assert.True(strip.GetComponent<Image>()!.Color.A > 0.5f);
        // The strip lies over the level while the player steers, so it must let pointer input
        // through.
        Assert.False(strip.GetComponent<Image>()!.BlocksPointer);
        Assert.Equal("Level 1", level.Harness.Find("LevelTitle").GetComponent<Label>()!.Text);

        // Play goes on while it shows.
        level.Manager.forwardDown();
        level.Step(30);
        level.Manager.forwardUp();
        Assert.True(level.Body.Velocity.Z > 0.5f, "the ball did not move under the banner");

        // The 30 frames of rolling already used part of the hold, so this wait ends more than 0.1
        // s past the fade-out.
        level.Harness.StepSeconds(intro.Hold * 0.5f + intro.FadeOut + 0.1f);
        Assert.False(intro.Playing);
        Assert.False(strip.ActiveSelf);
        Assert.Equal("Level 1", level.Harness.Find("LevelTitle").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void WithoutLevelInfoNoBannerShows()
    {
        using var level = new LevelFixture();
        // Level 1 carries its info; take it away before the banner looks for it.
        SceneManager.Destroy(level.Harness.Find("LevelInfo"));
        var intro = level.Harness.Get<LevelIntro>();
        // 240 frames are 4 s at the fixture's 1/60 s step. Checking after each frame also catches
        // a banner that only flashes up.
        for (int i = 0; i < 240; i++)
        {
            level.Step();
            Assert.False(intro.Panel!.ActiveSelf);
        }
        Assert.Equal("Level 1", level.Harness.Find("LevelTitle").GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData("next")]
    [InlineData("retry")]
    [InlineData("pick")]
    public void TheLoadingPanelNamesTheLevelBeingLoaded(string how)
    {
        // The level being loaded is swapped in the build list for a small scene carrying level info.
        string dir = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "target.scene");
        File.WriteAllText(file, """
            { "objects": [ { "name": "LevelInfo", "components": [
                { "type": "LevelInfo", "Number": 9, "Title": "Saw Rhythm", "Chapter": "Timber Yard", "Par": 30 } ] } ] }
            """);
        try
        {
            // The pick case starts on scene 1, where the level button lives; the others start
            // inside level 1. The target is scene 3 for "next" and scene 2 for "retry" and "pick".
            int start = how == "pick" ? 1 : LevelFixture.LevelOneScene;
            int target = how == "next" ? LevelFixture.LevelOneScene + 1 : LevelFixture.LevelOneScene;
            using var h = new GameHarness();
            h.Load(start);
            h.Step();
            var scenes = h.Runtime.Scenes;
            // Swapped only after the start scene has loaded: for "retry" start and target are both
            // scene 2, so an earlier swap would start the test in the small scene, without a
            // GameManager.
            scenes.BuildList = new BuildList(scenes.BuildList.Entries.Select(e => e.Number == target ? e with { File = file } : e));
            if (how == "pick")
            {
                var button = SceneManager.FindObject("1")!.GetComponent<LevelPick>()!;
                button.LoadLevel();
                // Read directly after the call with no frame stepped, so the caption has to be
                // filled before the new scene replaces this one.
                Assert.Equal("TIMBER YARD", Text("Canvas/LoadingPanel/Caption/Chapter"));
                Assert.Equal("Saw Rhythm", Text("Canvas/LoadingPanel/Caption/Title"));
                return;
            }
            var gm = h.Get<GameManager>();
            if (how == "next")
            {
                gm.next();
            }
            else
            {
                gm.retry();
            }
            Assert.True(gm.LoadingCanvas!.ActiveSelf);
            Assert.Equal("TIMBER YARD", Text("LoadingCanvas/Backdrop/Caption/Chapter"));
            Assert.Equal("Saw Rhythm", Text("LoadingCanvas/Backdrop/Caption/Title"));
        }
        finally
        {
            // The harness is declared inside the try block, so it is disposed before this runs, on
            // the early return too.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheLoadingPanelStaysQuietForALevelWithoutInfo()
    {
        // The next level is swapped in the build list for a small scene without level info.
        string dir = Path.Combine(Path.GetTempPath(), "harborroll-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "plain.scene");
        File.WriteAllText(file, """{ "objects": [ { "name": "Plain" } ] }""");
        try
        {
            using var level = new LevelFixture();
            level.Step();
            var scenes = level.Harness.Runtime.Scenes;
            int next = LevelFixture.LevelOneScene + 1;
            scenes.BuildList = new BuildList(scenes.BuildList.Entries.Select(e => e.Number == next ? e with { File = file } : e));
            level.Manager.next();
            // Text throws when a label is missing, so these lines prove that the labels exist and
            // are blank, not merely absent.
            Assert.Equal("", Text("LoadingCanvas/Backdrop/Caption/Chapter"));
            Assert.Equal("", Text("LoadingCanvas/Backdrop/Caption/Title"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
