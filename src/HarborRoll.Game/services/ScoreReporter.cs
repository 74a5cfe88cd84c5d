using System.Globalization;
using HarborRoll.Engine;
using HarborRoll.Game.Platform;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Services;

/// <summary>
/// Restores progress from the game services: after each sign-in it loads the player's own score on
/// the levels leaderboard and, when that is higher than "levelReached", raises "levelReached" to it
/// (a score that is no level number, below 1 or past the last level, is warned about and ignored).
/// One reporter lives for the whole run; a later copy removes itself.
/// </summary>
public sealed class ScoreReporter : Component
{
#pragma warning disable IDE1006 // names shared with scene data and saved keys
    public bool disable = false;
    public string leaderboardName1 = "leaderboard_levels";
#pragma warning restore IDE1006

    private IGameServices? registeredWith;

    /// <summary>The one live reporter.</summary>
    public static ScoreReporter? Instance { get; internal set; }

    protected override void OnCreated()
    {
        if (Instance != null && !Instance.IsDestroyed && SceneObject.Exists(Instance.Owner))
        {
            SceneManager.Destroy(Owner);
            return;
        }
        Instance = this;
        SceneManager.KeepAcrossLoads(Owner);
    }

    protected override void OnActivated()
    {
        registeredWith = GameServices.Current;
        registeredWith.SignInSucceeded += OnUserAuthenticated;
    }

    protected override void OnDeactivated()
    {
        if (registeredWith != null)
        {
            registeredWith.SignInSucceeded -= OnUserAuthenticated;
            registeredWith = null;
        }
    }

    /// <summary>Reports a score to a leaderboard. Nothing in the game calls it; levels report directly.</summary>
    public void ReportScore(int score, string ldbName)
    {
        GameServices.Current.ReportScore(score, ldbName);
    }

    private void OnUserAuthenticated()
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Defer(this, OnUserAuthenticated);
            return;
        }
        if (disable)
        {
            return;
        }
        GameServices.Current.LoadPlayerScore(leaderboardName1, OnLeaderboardScoreLoaded);
    }

    private void OnLeaderboardScoreLoaded(string ldbName, long? score)
    {
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(this, OnLeaderboardScoreLoaded, ldbName, score);
            return;
        }
        if (score is not { } value)
        {
            return;
        }
        // The scores posted are level numbers: anything outside 1..last level (or too large for 32
        // bits, whose low half could be any level) is not progress and never raises it.
        if (value < 1 || value > GameLevels.Count)
        {
            Log.Warning($"The leaderboard {ldbName} holds a score of {value.ToString(CultureInfo.InvariantCulture)}, which is no level from 1 to {GameLevels.Count.ToString(CultureInfo.InvariantCulture)}; progress is left as it is.");
            return;
        }
        int v = unchecked((int)value);
        if (Prefs.GetInt("levelReached", 0) < v)
        {
            Log.Info(v.ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt("levelReached", v);
        }
    }
}
