using HarborRoll.Game.Level;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Services;

/// <summary>
/// Which milestone achievements the game's levels can reach. A milestone is unlocked when the highest
/// open level equals its value, and that never passes the number of levels, so a milestone above it
/// can never be earned. It is still reported as it always is; the achievements screen only says so.
/// </summary>
public static class AchievementReach
{
    /// <summary>The highest open level that unlocks the achievement, or 0 for a name that is no milestone.</summary>
    public static int LevelOf(string achievement)
    {
        foreach (var (level, name) in GameManager.Milestones)
        {
            if (name == achievement)
            {
                return level;
            }
        }
        return 0;
    }

    /// <summary>True for a milestone that lies past the last level.</summary>
    public static bool IsBeyondLastLevel(string achievement) => LevelOf(achievement) > GameLevels.Count;
}
