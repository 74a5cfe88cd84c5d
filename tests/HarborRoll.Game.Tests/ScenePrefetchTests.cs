/*
 * Checks which scenes are prepared ahead of a likely move, and that prepared scenes survive the
 * release of unused assets.
 */
using HarborRoll.Engine;

namespace HarborRoll.Game.Tests;

public sealed class ScenePrefetchTests
{
    /// <summary>
    /// Scene 1 leads to 0 and to the scene after the level reached, capped at 43: level 7 gives 8,
    /// while 42 and 60 both give 43. Scenes 2 to 43 lead to the next scene and back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, new[] { 1 })]
    [InlineData(1, 1, new[] { 0, 2 })]
    [InlineData(1, 7, new[] { 0, 8 })]
    [InlineData(1, 42, new[] { 0, 43 })]
    [InlineData(1, 60, new[] { 0, 43 })]
    [InlineData(2, 1, new[] { 3, 1 })]
    [InlineData(20, 1, new[] { 21, 1 })]
    [InlineData(43, 42, new[] { 44, 1 })]
    [InlineData(44, 42, new[] { 0 })]
    [InlineData(45, 1, new int[0])]
    public void EachSceneNamesTheScenesItLeadsTo(int scene, int levelReached, int[] expected)
    {
        using var game = new GameHarness();
        Prefs.SetInt("levelReached", levelReached);
        Assert.Equal(expected, ScenePrefetch.Next(scene));
    }

    [Fact]
    public void ALevelKeepsTheNextLevelAndTheLevelSelectReadyThroughTheReleaseBeforeItsLoad()
    {
        using var game = new GameHarness();
        game.Load(2);
        var scenes = game.Runtime.Scenes;
        scenes.WaitForBackgroundParses();
        Assert.True(scenes.IsParsed(3));
        Assert.True(scenes.IsParsed(1));
        Assert.False(scenes.IsParsed(0));

        // Scene 0 is parsed by hand so the release has exactly one scene to drop; 1, 2 and 3 must
        // stay.
        scenes.ParseScene(scenes.BuildList.ByNumber(0)!);
        Assert.Equal(1, scenes.ReleaseUnusedAssets());
        Assert.True(scenes.IsParsed(2));
        Assert.True(scenes.IsParsed(3));
        Assert.True(scenes.IsParsed(1));
        Assert.False(scenes.IsParsed(0));
    }
}
