namespace HarborRoll.Game.Platform;

/// <summary>The "gameServices" section of the settings file.</summary>
public sealed class GameServiceSettings
{
    /// <summary>The game's leaderboards ("leaderboard_levels") with the service's identifiers, in display order.</summary>
    public IReadOnlyList<GameServiceEntry> Leaderboards { get; init; } = [];

    /// <summary>The game's achievements with the service's identifiers, in display order.</summary>
    public IReadOnlyList<GameServiceEntry> Achievements { get; init; } = [];

    /// <summary>Seconds from initialise until the local player is signed in.</summary>
    public double SignInSeconds { get; init; } = 0.8;

    /// <summary>Seconds a score report, unlock or score load takes.</summary>
    public double RequestSeconds { get; init; } = 0.3;

    /// <summary>The local player's display name; empty takes the login name.</summary>
    public string PlayerName { get; init; } = string.Empty;

    public GameServiceEntry? Leaderboard(string name) => Leaderboards.FirstOrDefault(e => e.Name == name);

    public GameServiceEntry? Achievement(string name) => Achievements.FirstOrDefault(e => e.Name == name);
}
