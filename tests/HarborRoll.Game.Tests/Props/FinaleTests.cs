/*
 * Follows the two ways out of the closing scene, its home button and the back key, both of which
 * must lead to scene 0. The first test also arrives as a player would, by calling next on the last
 * level, scene 43; the second loads the finale directly.
 */
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Props;

public sealed class FinaleTests
{
    private const int FinaleScene = 44;

    [Fact]
    public void TheFinaleIsReachedWithNextFromTheLastLevelAndItsButtonGoesHome()
    {
        using var level = new LevelFixture(scene: 43);
        level.Step();
        level.Manager.next();
        level.Step();
        Assert.Equal(FinaleScene, SceneManager.ActiveSceneNumber);
        Assert.NotNull(SceneManager.FindComponent<FinaleScreen>());
        level.Step(30);

        level.Harness.Find("HomeButton").GetComponent<Button>()!.Click();
        // The scene number is read only after a frame has run, which gives the click's scene
        // change time to happen.
        level.Step();
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
    }

    [Fact]
    public void TheBackKeyAlsoGoesHome()
    {
        using var harness = new GameHarness();
        harness.Load(FinaleScene);
        harness.Step(5);
        harness.Input.TapBack();
        harness.Step(2);
        Assert.Equal(0, SceneManager.ActiveSceneNumber);
    }
}
