/*
 * Takes an interstitial from idle through loading, loaded and showing, then back to idle. LoadAd
 * asks the client for an advert, Show opens it as a card, and the card's Closed event ends the
 * cycle; Destroy cuts it short from any state. State, load number and advert change under one lock
 * because load results arrive on the worker thread. Events are raised on the worker, outside the
 * lock.
 */
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// An interstitial of the desktop ad network: one load gives one full-window card. Closing it raises
/// the closed event; the same object can then (or after <see cref="Destroy"/>) be loaded again.
/// </summary>
public sealed class DesktopInterstitialAd : IInterstitialAd
{
    private readonly object gate = new();
    private readonly DesktopAdClient client;
    private AdShowState state;
    private int generation;
    private AdCreative creative = AdCreative.All[0];
    /// <summary>
    /// The open card, or null. OnScreenClosed compares against it to ignore a card that Destroy has
    /// dropped.
    /// </summary>
    private InterstitialScreen? screen;

    internal DesktopInterstitialAd(DesktopAdClient client, string adUnitId)
    {
        this.client = client;
        AdUnitId = adUnitId;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

#pragma warning disable CS0067 // the card has no link out of the game
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    public string AdUnitId { get; }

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

    public InterstitialScreen? Screen => screen;

    public void LoadAd(AdRequest request)
    {
        int ticket;
        lock (gate)
        {
            // An advert that is loaded but unshown may be loaded over: IsLoaded turns false until
            // the answer comes, and a failure then leaves nothing to show.
            if (state is AdShowState.Loading or AdShowState.Showing)
            {
                Log.Debug($"Interstitial {AdUnitId}: a load was asked for while it is {state.ToString().ToLowerInvariant()}; ignored.");
                return;
            }
            state = AdShowState.Loading;
            ticket = ++generation;
        }
        client.Request(AdUnitId, request,
            filled: c =>
            {
                lock (gate)
                {
                    // Destroy raises generation, so an answer due after it changes nothing and
                    // raises no event.
                    if (ticket != generation)
                    {
                        return;
                    }
                    state = AdShowState.Loaded;
                    creative = c;
                }
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            failed: message =>
            {
                lock (gate)
                {
                    if (ticket != generation)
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
                Log.Warning($"Interstitial {AdUnitId} is not loaded; nothing is shown.");
                return;
            }
            // Set in the same lock as the check, so one load cannot be shown twice.
            state = AdShowState.Showing;
            shown = creative;
        }
        var card = new InterstitialScreen(shown, client.Settings.InterstitialCloseDelaySeconds, client.InterstitialLineNow());
        card.Closed += () => OnScreenClosed(card);
        // Must be set before the card can close, or OnScreenClosed would take it for a dropped
        // card and leave the state at Showing.
        screen = card;
        client.Overlays.Open(card);
        client.Worker.After(0, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    private void OnScreenClosed(InterstitialScreen card)
    {
        lock (gate)
        {
            if (screen != card)
            {
                return;
            }
            screen = null;
            state = AdShowState.Idle;
        }
        // Queued once the state is Idle, so a handler can call LoadAd for the next advert straight
        // away.
        client.Worker.After(0, () => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Drops the advert (and takes a showing card off the screen without a closed event).</summary>
    public void Destroy()
    {
        InterstitialScreen? open;
        lock (gate)
        {
            generation++;
            state = AdShowState.Idle;
            open = screen;
            // Cleared before the card is closed below: OnScreenClosed then finds no match and
            // raises no closed event.
            screen = null;
        }
        open?.Close();
    }
}
