using System.Diagnostics;
using System.Runtime;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Gives back the memory the start leaves behind: once the first screen has been up for a while and
/// the sounds have been rendered, one full, compacting collection (large objects included) returns
/// the garbage of loading, painting and synthesis to the system, about 15-20 MB of resident memory for
/// about 5 ms once, on the home screen. Later the collector runs on its own as usual.
/// </summary>
internal sealed class MemoryTrim
{
    private const double SettleSeconds = 2;
    private const double LatestSeconds = 10;

    private long firstFrameAt;
    private bool done;

    /// <summary>Called after every presented frame.</summary>
    public void AfterFrame(int frame, Func<bool> backgroundWorkDone)
    {
        if (done)
        {
            return;
        }
        if (frame == 1)
        {
            firstFrameAt = Stopwatch.GetTimestamp();
            return;
        }
        double since = Stopwatch.GetElapsedTime(firstFrameAt).TotalSeconds;
        if (since < SettleSeconds || (since < LatestSeconds && !backgroundWorkDone()))
        {
            return;
        }
        done = true;
        long t0 = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo();
        Log.Debug($"Memory trimmed in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms: managed heap {info.HeapSizeBytes / 1048576.0:0.0} MiB, committed {info.TotalCommittedBytes / 1048576.0:0.0} MiB.");
    }
}
