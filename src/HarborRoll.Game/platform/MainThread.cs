using HarborRoll.Engine;

namespace HarborRoll.Game.Platform;

/// <summary>
/// Moves platform callbacks onto the engine's main thread. Handlers of ad and game-service events
/// start with <c>if (MainThread.Defer(this, () => ...)) return;</c>: on the main thread the call goes on
/// at once; on any other thread it is posted to the dispatcher and runs at the start of the next frame,
/// unless the component has been destroyed by then.
/// </summary>
public static class MainThread
{
    public static bool IsCurrent => EngineRuntime.HasCurrent && EngineRuntime.Current.Dispatcher.IsMainThread;

    /// <summary>Returns false when the caller is on the main thread and should carry on; otherwise posts
    /// <paramref name="again"/> to the main thread (or drops it when no runtime is running) and returns true.</summary>
    public static bool Defer(Component owner, Action again)
    {
        if (!EngineRuntime.HasCurrent)
        {
            return true;
        }
        var dispatcher = EngineRuntime.Current.Dispatcher;
        if (dispatcher.IsMainThread)
        {
            return false;
        }
        dispatcher.Post(owner, again);
        return true;
    }
}
