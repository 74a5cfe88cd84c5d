using System.Collections.Concurrent;

namespace HarborRoll.Engine;

/// <summary>
/// Hands work from other threads (ad events, game-service events) to the main thread. Any thread may
/// post; the frame loop runs the posted actions once per frame, in the order they were posted. An
/// action posted for a component is dropped when the component is destroyed before it runs.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<(Action Action, Component? Owner)> queue = new();
    private int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int MainThreadId => mainThreadId;

    public int PendingCount => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue((action, null));
    }

    /// <summary>Posts work of <paramref name="owner"/>: it does not run if the component is destroyed first.</summary>
    public void Post(Component owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue((action, owner));
    }

    /// <summary>Makes the calling thread the main thread (the runtime's own, or the one that now runs its frames).</summary>
    internal void BindToCurrentThread()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        MainThreadCheck.Bind(mainThreadId);
    }

    /// <summary>Runs the actions that were queued when the call began; later posts wait for the next frame.</summary>
    internal void RunPending()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var posted); i++)
        {
            var (action, owner) = posted;
            if (owner is { IsDestroyed: true })
            {
                continue;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Unhandled {e.GetType().Name} in a posted action: {e.Message}\n{e.StackTrace}");
                if (EngineRuntime.HasCurrent && EngineRuntime.Current.FaultsAreFatal)
                {
                    throw;
                }
            }
        }
    }
}
