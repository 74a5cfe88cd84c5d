namespace HarborRoll.Game.Platform;

/// <summary>A leaderboard or achievement: the game's name for it, the service's identifier and its display texts.</summary>
public sealed record GameServiceEntry(string Name, string Id, string Title, string Description)
{
    /// <summary>"ball_rolling" becomes "Ball rolling", for entries the settings give no title.</summary>
    public static string TitleFromName(string name)
    {
        string spaced = name.Replace('_', ' ').Trim();
        return spaced.Length == 0 ? name : char.ToUpperInvariant(spaced[0]) + spaced[1..];
    }
}
