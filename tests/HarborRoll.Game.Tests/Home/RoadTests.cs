/*
 * Walks the menus, level select and a level in one harness, checking at each stop the active scene
 * and the progress that was stored. Completion is forced by setting the static
 * BallManager.iscomplate rather than by rolling a ball, and time is then stepped so the level can
 * react before home or next is called.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.LevelSelect;
using static HarborRoll.Game.Tests.Home.Menus;

namespace HarborRoll.Game.Tests.Home;

/// <summary>The road from the home screen to a level and back, through the real scenes.</summary>
public sealed class RoadTests
{
    [Fact]
    public void HomeToLevelOneAndBackHomeOpensLevelTwo()
    {
        using var h = new GameHarness();
        h.Load(0);
        h.Step();
        Click("/Canvas/HomePanel/Play");
        h.Step(2);
        Assert.Equal(1, SceneManager.ActiveSceneNumber);

        Click("/Canvas/Level/1");
        h.Step(2);
        Assert.Equal("Lv 1", SceneManager.ActiveScene!.Name);

        // The ball reaches the boat: the level completes and opens level 2.
        BallManager.iscomplate = true;
        // Saving progress takes some time after the flag is set, so the stored level is read only
        // after 2.5 seconds.
        h.StepSeconds(2.5);
        Assert.Equal(2, Prefs.GetInt("levelReached"));
        // Leads to level select, scene 1, and not to the home screen; the back button there covers
        // the last stretch.
        h.Get<GameManager>().home();
        h.Step(2);
        Assert.Equal(1, SceneManager.ActiveSceneNumber);
        Assert.Equal("2/42", Text("/Canvas/TopBar/Progress/Count"));
        Assert.True(At("/Canvas/Level/2").GetComponent<LevelPick>()!.IsAvailable);

        Click("/Canvas/TopBar/Back");
        h.Step(2);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
        Assert.True(Active("/Canvas/HomePanel"));
    }

    [Fact]
    public void NextFromACompletedLevelLoadsTheFollowingOne()
    {
        using var h = new GameHarness();
        // Starts at level select directly, since the home screen plays no part in this case.
        h.Load(1);
        h.Step();
        Click("/Canvas/Level/1");
        h.Step(2);
        BallManager.iscomplate = true;
        h.StepSeconds(2.5);
        h.Get<GameManager>().next();
        h.Step(2);
        Assert.Equal("Lv 2", SceneManager.ActiveScene!.Name);
    }
}
