namespace HarborRoll.Game.Level;

/// <summary>
/// The progress rule of a finished level: the level number the leaderboard is told and the highest
/// level reached (the stored "levelReached"). Finishing a level at or past the highest reached opens the
/// next one and reports its number; finishing an earlier one reports that level and stores nothing
/// new; the last level's scene leaves both as they were.
/// </summary>
public readonly record struct LevelProgress(int LevelNo, int LevelReached)
{
    /// <summary>The progress after finishing the level of scene <paramref name="scene"/> (scene 2 is level 1).</summary>
    public static LevelProgress AfterFinishing(int scene, int lastLevelScene, LevelProgress before)
    {
        if (scene == lastLevelScene)
        {
            return before;
        }
        int levelNo = scene - 1;
        return levelNo >= before.LevelReached ? new(levelNo + 1, levelNo + 1) : new(levelNo, before.LevelReached);
    }
}
