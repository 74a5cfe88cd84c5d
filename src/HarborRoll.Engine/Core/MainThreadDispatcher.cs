using System.Collections.Concurrent;

namespace HarborRoll.Engine;

/// <summary>
/// Hands work from other threads (ad events, game-service events) to the main thread. Any thread may
/// post; the frame loop runs the posted actions once per frame, in the order they were posted.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int MainThreadId => mainThreadId;

    public int PendingCount => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the actions that were queued when the call began; later posts wait for the next frame.</summary>
    internal void RunPending()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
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
