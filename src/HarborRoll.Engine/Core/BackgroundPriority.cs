using System.Runtime.InteropServices;

namespace HarborRoll.Engine;

/// <summary>
/// Lowers the scheduling priority of the calling thread (Linux: its nice value, raised by
/// <see cref="Nice"/>; elsewhere the thread's priority), for work that should take only the time the main thread leaves over. A thread cannot
/// raise its priority again without privileges, so this is for threads of their own that end with
/// their work, never for pool threads.
/// </summary>
public static partial class BackgroundPriority
{
    private const int PrioProcess = 0;

    /// <summary>How much higher the nice value of a background thread is than the thread's before.</summary>
    public const int Nice = 10;

    private const int Lowest = 19;

    /// <summary>Lowers the calling thread's priority; nothing happens where that is not allowed.</summary>
    public static void LowerCurrentThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return;
        }
        try
        {
            int tid = gettid();
            _ = setpriority(PrioProcess, tid, Math.Min(Lowest, getpriority(PrioProcess, tid) + Nice));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int gettid();

    [LibraryImport("libc", EntryPoint = "getpriority")]
    private static partial int getpriority(int which, int who);

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int setpriority(int which, int who, int prio);
}
