using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace HarborRoll.Engine;

/// <summary>
/// Makes a touch of main-thread state from another thread fail at once, where it happens, instead of
/// racing the frame loop: changing scene objects (making, destroying, activating, parenting, adding
/// components, moving transforms), scene changes, preference-store writes and scheduling. The main
/// thread is the one that made the running runtime, or the one that last ran a frame of it. The check
/// is one comparison of thread ids; with no runtime running nothing is checked.
/// </summary>
public static class MainThreadCheck
{
    private static int mainThread;

    /// <summary>Whether the calling thread may touch main-thread state (always, when no runtime runs).</summary>
    public static bool IsMainThread
    {
        get
        {
            int id = Volatile.Read(ref mainThread);
            return id == 0 || id == Environment.CurrentManagedThreadId;
        }
    }

    internal static void Bind(int threadId) => Volatile.Write(ref mainThread, threadId);

    internal static void Release() => Volatile.Write(ref mainThread, 0);

    /// <summary>Throws when the calling thread is not the main thread; <paramref name="what"/> names the
    /// operation (a constant, so the check allocates nothing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Check(string what)
    {
        int id = mainThread;
        if (id != 0 && id != Environment.CurrentManagedThreadId)
        {
            Fail(what, id);
        }
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(string what, int main) =>
        throw new InvalidOperationException(
            $"{what} on thread {Environment.CurrentManagedThreadId}, not on the main thread ({main}): scene objects, " +
            "scene changes, the preference store and the scheduler belong to the main thread; hand the work over with MainThreadDispatcher.Post.");
}
