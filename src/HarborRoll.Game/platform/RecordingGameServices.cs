/*
 * Records scores, achievements and Initialize calls in plain lists and a counter for the caller to
 * inspect, without contacting any service.
 */
namespace HarborRoll.Game.Platform;

/// <summary>A facade that only remembers what it was asked (headless runs and tests).</summary>
public sealed class RecordingGameServices : IGameServices
{
    public List<(long Score, string Leaderboard)> Scores { get; } = new();

    public List<string> Achievements { get; } = new();

    public int InitializeCalls { get; private set; }

    public bool IsInitialized { get; set; }

    public event Action? SignInSucceeded;

    public void Initialize()
    {
        InitializeCalls++;
        // Sign-in is not announced here; SignInSucceeded fires only through RaiseSignIn.
        IsInitialized = true;
    }

    public void ReportScore(long score, string leaderboard) => Scores.Add((score, leaderboard));

    public void UnlockAchievement(string achievement) => Achievements.Add(achievement);

    /// <summary>
    /// Answers before returning, on the caller's thread, with null for no score.
    /// </summary>
    public void LoadPlayerScore(string leaderboard, Action<string, long?> callback) => callback(leaderboard, null);

    public void ShowLeaderboards()
    {
    }

    public void ShowAchievements()
    {
    }

    public void RaiseSignIn() => SignInSucceeded?.Invoke();
}
