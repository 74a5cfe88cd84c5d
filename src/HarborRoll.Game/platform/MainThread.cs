using HarborRoll.Engine;

namespace HarborRoll.Game.Platform;

/// <summary>
/// Moves platform callbacks onto the engine's main thread. Handlers of ad and game-service events
/// start with <c>if (!MainThread.IsCurrent) { MainThread.Post(this, Handler, sender, args); return; }</c>:
/// on the main thread the call goes on at once; on any other thread it is posted to the dispatcher and
/// runs at the start of the next frame, unless the component has been destroyed by then. The test comes
/// first and the delegate is made only on the way to the dispatcher: a lambda in the handler itself
/// would capture its arguments in an object made at every call, on the main thread too (an advert's
/// load event on every level allocated 104 bytes in play).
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

    /// <summary>Posts <paramref name="handler"/>(<paramref name="argument"/>) to the main thread, or drops it when no runtime is running.</summary>
    public static void Post<T>(Component owner, Action<T> handler, T argument)
    {
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.Dispatcher.Post(owner, () => handler(argument));
        }
    }

    /// <summary>Posts <paramref name="handler"/>(<paramref name="first"/>, <paramref name="second"/>) to the main thread, or drops it when no runtime is running.</summary>
    public static void Post<T1, T2>(Component owner, Action<T1, T2> handler, T1 first, T2 second)
    {
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.Dispatcher.Post(owner, () => handler(first, second));
        }
    }
}
