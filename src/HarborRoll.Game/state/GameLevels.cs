using System.Globalization;
using HarborRoll.Engine;

namespace HarborRoll.Game.State;

/// <summary>
/// How many levels the game has: the scenes of the build list named "Lv " followed by a number. Level
/// n is scene number n + 1, the last level is followed by the finale. Everything that needs the
/// count (the level-select buttons, pages and progress label, the last level's completion, the bot's
/// "all") reads it here, so adding a level is adding its scene to the build list.
/// </summary>
public static class GameLevels
{
    public const string ScenePrefix = "Lv ";

    [ProcessWide]
    private static BuildList? countedList;
    [ProcessWide]
    private static int countedLevels;
    [ProcessWide]
    private static int? ownCount;

    /// <summary>The number of levels in the running build list, or in the game's own when no
    /// runtime is running (the command line).</summary>
    public static int Count
    {
        get
        {
            if (EngineRuntime.HasCurrent && EngineRuntime.Current.Scenes.BuildList is { Count: > 0 } list)
            {
                if (!ReferenceEquals(list, countedList))
                {
                    countedLevels = CountIn(list);
                    countedList = list;
                }
                return countedLevels;
            }
            ownCount ??= CountIn(BuildList.Load(Path.Combine(GameSetup.ContentDirectory, "scenes")));
            return ownCount.Value;
        }
    }

    /// <summary>The scene number of the last level.</summary>
    public static int LastLevelScene => Count + 1;

    /// <summary>The scene number of the finale, after the last level.</summary>
    public static int FinaleScene => Count + 2;

    /// <summary>The levels of a build list: its scenes named "Lv " and a whole number.</summary>
    public static int CountIn(BuildList list)
    {
        int n = 0;
        foreach (var e in list.Entries)
        {
            if (e.Name.StartsWith(ScenePrefix, StringComparison.Ordinal) &&
                int.TryParse(e.Name.AsSpan(ScenePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The levels a stored "levelReached" opens: level 1 always, never more than there are.
    /// The stored value itself is left as it is.</summary>
    public static int OpenLevels(int storedLevelReached) => Math.Clamp(storedLevelReached, 1, Math.Max(1, Count));
}
