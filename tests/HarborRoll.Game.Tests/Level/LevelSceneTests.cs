/*
 * Loads level 1 and checks that the objects its scripts refer to are present and in their starting
 * state.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Level;

public sealed class LevelSceneTests
{
    [Fact]
    public void LevelOneLoadsWithEveryReferenceFilled()
    {
        using var level = new LevelFixture();
        level.Step();
        var gm = level.Manager;
        Assert.NotNull(gm.camHolder);
        Assert.NotNull(gm.player);
        // One icon for each of the five lives a level starts with.
        Assert.Equal(5, gm.lifes.Count);
        // Pop-ups must exist and start closed.
        Assert.All(new[] { gm.pausePopUp, gm.failPopUp, gm.completePopUp, gm.askingPopUp, gm.notEnoughCoinPopup, gm.getCoinPopup },
            p => Assert.False(p!.ActiveSelf));
        Assert.False(gm.LoadingCanvas!.ActiveSelf);
        Assert.Equal(12, level.Ball.ballMaterials.Count);
        // Counting distinct names catches a list filled with the same material twice, which the
        // count alone would miss.
        Assert.Equal(12, level.Ball.ballMaterials.Select(m => m.Name).Distinct().Count());
        Assert.NotNull(SceneManager.FindWithTag("Level"));
        Assert.Equal("Level 1", level.Harness.Find("LevelTitle").GetComponent<Engine.UI.Label>()!.Text);
        Assert.NotNull(SceneManager.FindComponent<handmanager>());
    }
}
