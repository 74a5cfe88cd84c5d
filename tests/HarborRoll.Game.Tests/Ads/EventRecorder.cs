/*
 * Notes the events of a rewarded video as short names, in the order they arrive. Handlers run on
 * the thread that raises the event while tests read from another, so both sides take the same lock
 * and readers get a copy. Create it before the load starts, or early events are missed.
 */
using HarborRoll.Game.Platform;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>Records the events of a rewarded-video service with the thread that raised each.</summary>
public sealed class EventRecorder
{
    private readonly List<(string Event, int Thread)> events = new();

    public EventRecorder(IRewardBasedVideoAd video)
    {
        video.OnAdLoaded += (_, _) => Add("loaded");
        video.OnAdFailedToLoad += (_, e) => Add("failed: " + e.Message);
        video.OnAdOpening += (_, _) => Add("opening");
        video.OnAdStarted += (_, _) => Add("started");
        video.OnAdRewarded += (_, _) => Add("rewarded");
        video.OnAdClosed += (_, _) => Add("closed");
        video.OnAdLeavingApplication += (_, _) => Add("left");
    }

    public IReadOnlyList<(string Event, int Thread)> Events
    {
        get
        {
            lock (events)
            {
                return events.ToArray();
            }
        }
    }

    public string[] Names => Events.Select(e => e.Event).ToArray();

    private void Add(string name)
    {
        lock (events)
        {
            events.Add((name, Environment.CurrentManagedThreadId));
        }
    }
}
