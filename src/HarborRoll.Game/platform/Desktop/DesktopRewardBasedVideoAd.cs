/*
 * Runs one rewarded video at a time through idle, loading, loaded and showing. LoadAd asks the
 * client for an advert, and the filled callback stores its creative. Show takes that creative,
 * opens a player screen on the client's overlays and turns the player's callbacks into events.
 * State, creative and generation change under one lock, while the events are raised outside it. A
 * caller has to wait for Loaded before Show, and load again after each showing.
 */
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The desktop ad network's rewarded-video service, one per client. A shown video plays in a
/// full-window player for the configured seconds. Events of one showing: opening, started, rewarded
/// (only when the video ran to its end, and before closed), closed (whenever the player is dismissed).
/// </summary>
public sealed class DesktopRewardBasedVideoAd : IRewardBasedVideoAd
{
    private readonly object gate = new();
    private readonly DesktopAdClient client;
    private AdShowState state;
    /// <summary>
    /// Number of the newest request. It rises on each accepted load and each show, so a callback
    /// holding an older ticket knows that its answer is stale.
    /// </summary>
    private int generation;
    private AdCreative creative = AdCreative.All[0];
    private VideoPlayerScreen? player;

    internal DesktopRewardBasedVideoAd(DesktopAdClient client)
    {
        this.client = client;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<AdReward>? OnAdRewarded;

    public event EventHandler<EventArgs>? OnAdClosed;

#pragma warning disable CS0067 // the player has no link out of the game
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    public AdShowState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    /// <summary>The player on the screen, while a video is shown.</summary>
    public VideoPlayerScreen? Player => player;

    /// <summary>Loads made so far (tests and diagnostics).</summary>
    public int LoadCount { get; private set; }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        int ticket;
        lock (gate)
        {
            if (state is AdShowState.Loading or AdShowState.Showing)
            {
                Log.Debug($"Rewarded video: a load was asked for while one is {state.ToString().ToLowerInvariant()}; the running one stands.");
                return;
            }
            // A load asked for while an advert is ready leaves the state at Loaded, so the ready
            // one can still be shown while the request runs.
            if (state == AdShowState.Idle)
            {
                state = AdShowState.Loading;
            }
            ticket = ++generation;
            LoadCount++;
        }
        client.Request(adUnitId, request,
            filled: c =>
            {
                lock (gate)
                {
                    // With ticket 3 still unanswered, a Show raises generation to 4, so the late
                    // answer is dropped even if the player has closed and the state is Idle again.
                    if (ticket != generation || state == AdShowState.Showing)
                    {
                        return;
                    }
                    state = AdShowState.Loaded;
                    creative = c;
                }
                // Raised after the lock is left, so handler code does not run while this callback
                // holds the gate.
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            failed: message =>
            {
                lock (gate)
                {
                    if (ticket != generation || state == AdShowState.Showing)
                    {
                        return;
                    }
                    state = AdShowState.Idle;
                }
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
            });
    }

    public bool IsLoaded() => State == AdShowState.Loaded;

    public void Show()
    {
        AdCreative shown;
        lock (gate)
        {
            if (state != AdShowState.Loaded)
            {
                Log.Warning("Rewarded video is not loaded; nothing is shown.");
                return;
            }
            // Checking for Loaded and moving to Showing under the same lock keeps two calls from
            // both showing one loaded advert.
            state = AdShowState.Showing;
            generation++;
            shown = creative;
        }
        var (promise, earned) = client.RewardTextsNow();
        var screen = new VideoPlayerScreen(shown, client.Settings.VideoSeconds, promise, earned);
        screen.Finished += () =>
        {
            var args = new AdReward(client.Settings.RewardType, client.Settings.RewardAmount);
            client.Worker.After(0, () => OnAdRewarded?.Invoke(this, args));
        };
        screen.Closed += () =>
        {
            lock (gate)
            {
                // The state returns to Idle before the closed event is queued, so a handler can
                // call LoadAd at once without being turned away as Showing.
                state = AdShowState.Idle;
                player = null;
            }
            client.Worker.After(0, () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        };
        player = screen;
        client.Overlays.Open(screen);
        // One queued action raises both events, which fixes their order: opening, then started.
        client.Worker.After(0, () =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }
}
