namespace HarborRoll.Game.Platform;

/// <summary>The game-services facade: sign-in, leaderboards and achievements.</summary>
public interface IGameServices
{
    bool IsInitialized { get; }

    /// <summary>Raised (on a worker thread) when the player has signed in.</summary>
    event Action? SignInSucceeded;

    void Initialize();

    void ReportScore(long score, string leaderboard);

    void UnlockAchievement(string achievement);

    /// <summary>Loads the signed-in player's own score; the callback gets the leaderboard name and the score, or null.</summary>
    void LoadPlayerScore(string leaderboard, Action<string, long?> callback);

    void ShowLeaderboards();

    void ShowAchievements();
}
