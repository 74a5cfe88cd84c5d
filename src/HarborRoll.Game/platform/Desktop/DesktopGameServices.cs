/*
 * Runs sign-in, score reports, unlocks and score loads as delayed jobs on the platform worker,
 * over a store that is saved after a change. Until the job started by Initialize has set signedIn,
 * reports and unlocks are dropped rather than queued, the screens do not open and score loads
 * answer null. Callers pass configured names; the settings turn them into entries, whose Id is the
 * key into the store.
 */
using HarborRoll.Engine;
using HarborRoll.Game.Services;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The desktop game services: a local player profile with leaderboards and achievements, kept in
/// its own file in the data folder. Initialise signs the player in on the worker thread shortly after
/// (not without a network) and raises <see cref="SignInSucceeded"/> there; score loads call back on
/// the worker too. The leaderboard and achievements screens open in the window.
/// </summary>
public sealed class DesktopGameServices : IGameServices
{
    private readonly object gate = new();
    private readonly PlatformWorker worker;
    private readonly OverlayStack overlays;
    private readonly Func<bool> networkReachable;
    private readonly MainThreadDispatcher dispatcher;
    private bool signingIn;
    /// <summary>
    /// Volatile because the worker sets it and other methods read it without the lock. Nothing
    /// clears it again.
    /// </summary>
    private volatile bool signedIn;

    public DesktopGameServices(PlatformWorker worker, OverlayStack overlays, GameServiceSettings settings, GameServicesStore store, Func<bool> networkReachable)
    {
        this.worker = worker;
        this.overlays = overlays;
        Settings = settings;
        Store = store;
        this.networkReachable = networkReachable;
        dispatcher = EngineRuntime.Current.Dispatcher;
    }

    public GameServiceSettings Settings { get; }

    public GameServicesStore Store { get; }

    /// <summary>True once the player is signed in.</summary>
    public bool IsInitialized => signedIn;

    public event Action? SignInSucceeded;

    public void Initialize()
    {
        lock (gate)
        {
            if (signedIn || signingIn)
            {
                return;
            }
            // Returns before signingIn is set, so a later Initialize can try again. No other
            // method checks the network.
            if (!networkReachable())
            {
                Log.Warning("Game services: no network is reachable, so the player is not signed in.");
                return;
            }
            signingIn = true;
        }
        worker.After(Settings.SignInSeconds, () =>
        {
            // An empty configured name falls back to the system user name. One of only spaces does
            // not: it ends up as "Player" below.
            string name = Settings.PlayerName.Length > 0 ? Settings.PlayerName : Environment.UserName;
            if (Store.EnsurePlayer(string.IsNullOrWhiteSpace(name) ? "Player" : name))
            {
                Store.Save();
            }
            // Set after EnsurePlayer, so calls that see signedIn come after the player is in
            // place, and before the event, so its handlers can report scores at once.
            lock (gate)
            {
                signingIn = false;
                signedIn = true;
            }
            Log.Info($"Game services: signed in as {Store.PlayerName}.");
            SignInSucceeded?.Invoke();
        });
    }

    public void ReportScore(long score, string leaderboard)
    {
        var entry = Settings.Leaderboard(leaderboard);
        if (entry == null)
        {
            Log.Warning($"Game services: no leaderboard is configured for \"{leaderboard}\"; the score is not reported.");
            return;
        }
        if (!signedIn)
        {
            Log.Debug($"Game services: not signed in; the score {score} for {leaderboard} is not reported.");
            return;
        }
        // The file is written only when the store returns true. Jobs that change scores or
        // achievements pass runAtQuit; sign-in and score loads do not.
        worker.After(Settings.RequestSeconds, () =>
        {
            if (Store.SubmitScore(entry.Id, score))
            {
                Store.Save();
            }
        }, runAtQuit: true);
    }

    public void UnlockAchievement(string achievement)
    {
        var entry = Settings.Achievement(achievement);
        if (entry == null)
        {
            Log.Warning($"Game services: no achievement is configured for \"{achievement}\"; nothing is unlocked.");
            return;
        }
        if (!signedIn)
        {
            Log.Debug($"Game services: not signed in; {achievement} is not unlocked.");
            return;
        }
        worker.After(Settings.RequestSeconds, () =>
        {
            if (Store.Unlock(entry.Id))
            {
                Store.Save();
                // This runs on the worker, so the notice is handed to the dispatcher. It appears
                // only when Unlock returns true.
                dispatcher.Post(() => overlays.Notify("Achievement unlocked: " + entry.Title));
            }
        }, runAtQuit: true);
    }

    public void LoadPlayerScore(string leaderboard, Action<string, long?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var entry = Settings.Leaderboard(leaderboard);
        // Decided at the call, not when the job runs: a sign-in finishing in between still yields
        // null. The job calls back in either case.
        bool canLoad = signedIn && entry != null;
        worker.After(Settings.RequestSeconds, () => callback(leaderboard, canLoad ? Store.Score(entry!.Id) : null));
    }

    public void ShowLeaderboards()
    {
        if (!signedIn)
        {
            Log.Info("Game services: not signed in; the leaderboards are not shown.");
            return;
        }
        // Keeps a repeated request from stacking a second copy; only the top screen is checked.
        if (overlays.Top is LeaderboardScreen)
        {
            return;
        }
        // ToArray reads the scores now, so one stored later shows only when the screen is opened
        // again.
        var rows = Settings.Leaderboards.Select(e => new LeaderboardScreen.Row(e.Title, Store.Score(e.Id))).ToArray();
        overlays.Open(new LeaderboardScreen(Store.PlayerName, rows));
    }

    public void ShowAchievements()
    {
        if (!signedIn)
        {
            Log.Info("Game services: not signed in; the achievements are not shown.");
            return;
        }
        if (overlays.Top is AchievementsScreen)
        {
            return;
        }
        // Unlock state is looked up by Id, but reach is judged by Name.
        var rows = Settings.Achievements.Select(e => new AchievementsScreen.Row(e.Name, e.Title, e.Description, Store.IsUnlocked(e.Id), AchievementReach.IsBeyondLastLevel(e.Name))).ToArray();
        overlays.Open(new AchievementsScreen(rows));
    }
}
