using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>Game services the test drives: a score per leaderboard, answered on a thread of its own.</summary>
public sealed class ScriptedGameServices : IGameServices
{
    public Dictionary<string, long> Scores { get; } = new();

    public List<string> ScoreLoads { get; } = new();

    public List<(long Score, string Leaderboard)> Reports { get; } = new();

    public bool IsInitialized { get; set; }

    public event Action? SignInSucceeded;

    public int SignInHandlers => SignInSucceeded?.GetInvocationList().Length ?? 0;

    public void Initialize() => IsInitialized = true;

    public void ReportScore(long score, string leaderboard) => Reports.Add((score, leaderboard));

    public void UnlockAchievement(string achievement)
    {
    }

    public void LoadPlayerScore(string leaderboard, Action<string, long?> callback)
    {
        ScoreLoads.Add(leaderboard);
        long? score = Scores.TryGetValue(leaderboard, out long s) ? s : null;
        ScriptedAdClient.OnWorker(() => callback(leaderboard, score));
    }

    public void ShowLeaderboards()
    {
    }

    public void ShowAchievements()
    {
    }

    /// <summary>Signs in from another thread, as the real facade does.</summary>
    public void RaiseSignIn() => ScriptedAdClient.OnWorker(() => SignInSucceeded?.Invoke());
}
