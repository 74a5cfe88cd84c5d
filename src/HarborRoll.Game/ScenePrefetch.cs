using HarborRoll.Engine;
using HarborRoll.Game.State;

namespace HarborRoll.Game;

/// <summary>
/// Keeps the scenes a player can reach next from the running one parsed ahead, on worker threads, so
/// that leaving a scene only makes the new scene's objects instead of also reading and parsing its
/// file in that frame (several milliseconds for a level). From the home screen: the level-select
/// screen. From the level-select screen: the home screen and the highest open level. From a level:
/// the next scene (the level after it, or the finale after the last) and the level-select screen;
/// retrying keeps the running level's description anyway. From the finale: the home screen.
/// </summary>
public static class ScenePrefetch
{
    public const int HomeScene = 0;
    public const int LevelSelectScene = 1;
    public const int FirstLevelScene = 2;

    public static int LastLevelScene => GameLevels.LastLevelScene;

    public static int FinaleScene => GameLevels.FinaleScene;

    public static void Attach(EngineRuntime runtime)
    {
        var scenes = runtime.Scenes;
        scenes.SceneLoaded += scene => scenes.Prefetch(Next(scene.BuildIndex));
    }

    /// <summary>The scene numbers the scene <paramref name="sceneNumber"/> leads to.</summary>
    public static IReadOnlyList<int> Next(int sceneNumber)
    {
        if (sceneNumber == HomeScene)
        {
            return [LevelSelectScene];
        }
        if (sceneNumber == LevelSelectScene)
        {
            if (LastLevelScene < FirstLevelScene)
            {
                return [HomeScene];
            }
            int highestOpen = GameLevels.OpenLevels(Prefs.GetInt("levelReached", 1)) + 1;
            return [HomeScene, highestOpen];
        }
        if (sceneNumber >= FirstLevelScene && sceneNumber <= LastLevelScene)
        {
            return [sceneNumber + 1, LevelSelectScene];
        }
        if (sceneNumber == FinaleScene)
        {
            return [HomeScene];
        }
        return [];
    }
}
