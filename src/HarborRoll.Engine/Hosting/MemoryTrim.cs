using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Gives back the memory the start leaves behind: once the first screen has been up for a while and
/// the sounds have been rendered, one full, compacting collection (large objects included) returns
/// the garbage of loading, painting and synthesis to the system, about 15-20 MB of resident memory for
/// about 5 ms once, on the home screen. Later the collector runs on its own as usual. The C library's
/// heap is trimmed too: the graphics driver's and the font loader's scratch memory freed during the
/// start stays resident in the heap's free lists until it is handed back.
/// </summary>
internal sealed partial class MemoryTrim
{
    private const double SettleSeconds = 2;
    private const double LatestSeconds = 10;

    /// <summary>Frames of a new scene drawn before its trim: the first draws and uploads what it shows.</summary>
    public const int FramesBeforeChangeTrim = 2;

    private long firstFrameAt;
    private bool done;
    private int framesToChangeTrim;
    private readonly double frameSeconds;

    /// <summary>A trim timed by the wall clock (the window).</summary>
    public MemoryTrim()
    {
    }

    /// <summary>A trim timed by frames of a fixed length (the headless host, whose frames take far less
    /// than their game time).</summary>
    public MemoryTrim(double frameSeconds)
    {
        this.frameSeconds = frameSeconds;
    }

    /// <summary>Called after every presented frame.</summary>
    public void AfterFrame(int frame, Func<bool> backgroundWorkDone)
    {
        if (done)
        {
            if (framesToChangeTrim > 0 && --framesToChangeTrim == 0)
            {
                Trim("Memory trimmed after the scene change");
            }
            return;
        }
        if (frame == 1)
        {
            firstFrameAt = Stopwatch.GetTimestamp();
            return;
        }
        double since = frameSeconds > 0 ? (frame - 1) * frameSeconds : Stopwatch.GetElapsedTime(firstFrameAt).TotalSeconds;
        if (since < SettleSeconds || (since < LatestSeconds && !backgroundWorkDone()))
        {
            return;
        }
        done = true;
        Trim("Memory trimmed");
    }

    /// <summary>
    /// Called as a later scene opens: the scene before it has just gone, and the collection at the end of
    /// the new scene's second frame (the change's frames, already long ones) gives its objects, the
    /// garbage of loading and that of the new scene's first drawing (its merged geometry, its patterns)
    /// back at once. Without it the collector keeps what it had grown to for the whole level, since play
    /// allocates nothing that would start a collection (level 42 after level 1 held about 30 MB more
    /// than level 42 opened on its own when the trim ran before the first drawing).
    /// </summary>
    public void AfterSceneChange()
    {
        if (done)
        {
            framesToChangeTrim = FramesBeforeChangeTrim;
        }
    }

    /// <summary>Trims run so far.</summary>
    public int Count { get; private set; }

    private void Trim(string what)
    {
        Count++;
        long t0 = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        if (Log.Verbose)
        {
            var info = GC.GetGCMemoryInfo();
            Log.Debug($"{what} in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms: managed heap {info.HeapSizeBytes / 1048576.0:0.0} MiB, committed {info.TotalCommittedBytes / 1048576.0:0.0} MiB.");
        }
    }

    /// <summary>One debug line on what the process holds as a scene opens: the managed heap by
    /// generation, what the collector has committed, the renderer's cached GPU copies, and the resident total.</summary>
    public static void LogUse(Scene scene, (int Materials, int Meshes) gpu)
    {
        var info = GC.GetGCMemoryInfo();
        var gens = info.GenerationInfo;
        static string MiB(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Log.Debug($"Memory at scene {scene.BuildIndex}: managed {MiB(info.HeapSizeBytes)} MiB (gen0 {MiB(gens[0].SizeAfterBytes)}, gen1 {MiB(gens[1].SizeAfterBytes)}, gen2 {MiB(gens[2].SizeAfterBytes)}, large {MiB(gens[3].SizeAfterBytes)}), committed {MiB(info.TotalCommittedBytes)} MiB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, GPU materials {gpu.Materials}, meshes {gpu.Meshes}, resident {MiB(Environment.WorkingSet)} MiB.");
    }

    /// <summary>Hands the free pages of the C library's heap back to the system (glibc on Linux; elsewhere nothing).</summary>
    public static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl): its heap gives memory back by itself.
        }
    }

    /// <summary>Blocks of this size and more that the heap has no free room for get pages of their own
    /// from the system and give them back when freed (glibc's default raises the limit to the largest
    /// block freed so far, up to 32 MB).</summary>
    public const int OwnPagesFrom = 128 * 1024;

    /// <summary>Free memory at the top of the C heap past this is handed back at once.</summary>
    public const int KeepFreeAtTop = 3 * 1024 * 1024;

    private const int MallocTrimThreshold = -1;
    private const int MallocMmapThreshold = -3;

    /// <summary>
    /// Fixes the C library's heap policy before the window opens (glibc on Linux; elsewhere nothing).
    /// The graphics driver allocates its textures and render targets there, and glibc's default moves
    /// its own-pages limit up each time such a block is freed (a render target made again at another
    /// size, a level's textures replaced), after which blocks of megabytes land in the shared heap,
    /// where freeing one in the middle hands nothing back. With a fixed limit such a block of
    /// <see cref="OwnPagesFrom"/> or more goes back to the system when freed, a few megabytes less
    /// resident in the menu and in play. The top of the heap keeps <see cref="KeepFreeAtTop"/>
    /// so that the driver's per-frame scratch does not grow and shrink the heap every frame: a frame
    /// that draws into more than one target (the water's surface, a lowered resolution) frees a few
    /// megabytes of it at once, and handing those back cost the system a millisecond a frame in
    /// growing the heap again (the highest resident memory stays the same).
    /// </summary>
    public static void TuneNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallOpt(MallocMmapThreshold, OwnPagesFrom);
            MallOpt(MallocTrimThreshold, KeepFreeAtTop);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl): it has no such settings.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
