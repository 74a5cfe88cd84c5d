namespace HarborRoll.Game.State;

/// <summary>Process-wide values that live for one run and survive scene changes. Never saved.</summary>
public static class GlobalValue
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    public static bool isSound = true;
    public static bool isMusic = true;

    /// <summary>Name of the store key for the highest open level.</summary>
    public static string levelReached = "levelReached";
    public static string totalScore = "totalScore";
    public static string perfectLevel = "perfectLevel";

    /// <summary>The level most recently completed in this run (or the level it opened); the leaderboard score.</summary>
    public static int levelno;
    public static int totalStarGot;
    public static int totalScoreGot;
#pragma warning restore IDE1006
}
