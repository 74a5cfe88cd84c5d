using System.Diagnostics;
using System.Globalization;
using System.Text;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// A per-frame trace of the window's frames for finding hitches: with the environment variable
/// <c>HARBORROLL_FRAME_TRACE</c> set to a file path (or <see cref="DesktopOptions.FrameTracePath"/>), every frame's time in each part of the loop (the
/// game's update, the 3D pass, the UI and overlays, presenting), the bytes the main thread allocated in
/// each, the physics steps run, the garbage collections and their pause time, and the scene are kept in
/// memory (nothing is written while the window runs) and written as tab-separated lines when the
/// window closes. Off, it costs one flag test per mark.
/// </summary>
public sealed partial class FrameTrace
{
    public const string Variable = "HARBORROLL_FRAME_TRACE";

    /// <summary>Frames kept (about half an hour at 60 frames/s); later frames are not traced.</summary>
    public const int Capacity = 1 << 17;

    /// <summary>The loop's parts, in the order they are marked.</summary>
    public enum Part
    {
        Update,
        Scene3D,
        Ui,
        Present,
    }

    private const int Parts = 4;

    private readonly string path;
    private readonly long[] ticks = new long[Capacity * Parts];
    private readonly long[] bytes = new long[Capacity * Parts];
    private readonly long[] pauseTicks = new long[Capacity];
    private readonly int[] collections = new int[Capacity * 3];
    private readonly int[] steps = new int[Capacity];
    private readonly int[] scenes = new int[Capacity];
    /// <summary>Per frame: mesh draw calls, triangles and vertices submitted, material changes, the 3D scale in hundredths.</summary>
    private readonly int[] drawing = new int[Capacity * DrawingColumns];
    private const int DrawingColumns = 5;
    private int frames;
    private long partTicks;
    /// <summary>The main thread's own processor time (ns) in each part: what it worked, not what it waited.</summary>
    private readonly long[] cpu = new long[Capacity * Parts];
    private long partCpu;
    private long partBytes;
    private long lastPause;
    private int lastGen0;
    private int lastGen1;
    private int lastGen2;

    private FrameTrace(string path)
    {
        this.path = path;
    }

    /// <summary>A trace into <paramref name="path"/>, else into the file the environment names, else null.</summary>
    public static FrameTrace? For(string? path) =>
        (path ?? Environment.GetEnvironmentVariable(Variable)) is { Length: > 0 } file ? new FrameTrace(file) : null;

    /// <summary>Starts a frame (before its update).</summary>
    public void BeginFrame()
    {
        partTicks = Stopwatch.GetTimestamp();
        partCpu = ThreadCpuNanoseconds();
        partBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends a part of the frame begun at the last mark.</summary>
    public void Mark(Part part)
    {
        // Both clocks are read before anything is stored: the first write to a fresh page of the arrays
        // faults, and that time must fall in the same part for the wall clock and the thread's CPU clock.
        long now = Stopwatch.GetTimestamp();
        long used = ThreadCpuNanoseconds();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (frames < Capacity)
        {
            ticks[frames * Parts + (int)part] = now - partTicks;
            cpu[frames * Parts + (int)part] = used - partCpu;
            bytes[frames * Parts + (int)part] = allocated - partBytes;
        }
        partTicks = now;
        partCpu = used;
        partBytes = allocated;
    }

    /// <summary>Ends the frame: the collections since the last frame, the steps it ran, its scene.</summary>
    public void EndFrame(int physicsSteps, int scene, RenderStats? render = null, float renderScale = 1f)
    {
        if (frames >= Capacity)
        {
            return;
        }
        long pause = GC.GetTotalPauseDuration().Ticks;
        int gen0 = GC.CollectionCount(0);
        int gen1 = GC.CollectionCount(1);
        int gen2 = GC.CollectionCount(2);
        pauseTicks[frames] = pause - lastPause;
        collections[frames * 3] = gen0 - lastGen0;
        collections[frames * 3 + 1] = gen1 - lastGen1;
        collections[frames * 3 + 2] = gen2 - lastGen2;
        steps[frames] = physicsSteps;
        scenes[frames] = scene;
        if (render != null)
        {
            int d = frames * DrawingColumns;
            drawing[d] = render.DrawCalls;
            drawing[d + 1] = render.Triangles;
            drawing[d + 2] = render.Vertices;
            drawing[d + 3] = render.MaterialChanges;
            drawing[d + 4] = (int)MathF.Round(renderScale * 100f);
        }
        (lastPause, lastGen0, lastGen1, lastGen2) = (pause, gen0, gen1, gen2);
        frames++;
        // Time spent here belongs to the next frame's update.
        partTicks = Stopwatch.GetTimestamp();
        partCpu = ThreadCpuNanoseconds();
        partBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Writes the frames traced so far (the window is closing).</summary>
    public void Write()
    {
        var text = new StringBuilder();
        text.Append("frame\tscene\tsteps\tupdate_ms\tscene3d_ms\tui_ms\tpresent_ms\ttotal_ms\tupdate_bytes\tscene3d_bytes\tui_bytes\tpresent_bytes\tgc0\tgc1\tgc2\tgc_pause_ms\tdraws\ttriangles\tvertices\tmaterial_changes\tscale_pct\tupdate_cpu_ms\tscene3d_cpu_ms\tui_cpu_ms\tpresent_cpu_ms\n");
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int f = 0; f < frames; f++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{f + 1}\t{scenes[f]}\t{steps[f]}");
            long total = 0;
            for (int p = 0; p < Parts; p++)
            {
                total += ticks[f * Parts + p];
                text.Append(CultureInfo.InvariantCulture, $"\t{ticks[f * Parts + p] * toMs:0.000}");
            }
            text.Append(CultureInfo.InvariantCulture, $"\t{total * toMs:0.000}");
            for (int p = 0; p < Parts; p++)
            {
                text.Append(CultureInfo.InvariantCulture, $"\t{bytes[f * Parts + p]}");
            }
            text.Append(CultureInfo.InvariantCulture, $"\t{collections[f * 3]}\t{collections[f * 3 + 1]}\t{collections[f * 3 + 2]}\t{TimeSpan.FromTicks(pauseTicks[f]).TotalMilliseconds:0.000}");
            for (int c = 0; c < DrawingColumns; c++)
            {
                text.Append(CultureInfo.InvariantCulture, $"\t{drawing[f * DrawingColumns + c]}");
            }
            for (int p = 0; p < Parts; p++)
            {
                text.Append(CultureInfo.InvariantCulture, $"\t{cpu[f * Parts + p] / 1e6:0.000}");
            }
            text.Append('\n');
        }
        try
        {
            File.WriteAllText(path, text.ToString());
            Log.Info($"Frame trace of {frames} frames written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The frame trace could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>The calling thread's processor time in nanoseconds (0 where the C library has no such clock).</summary>
    private static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }

    private const int ThreadCpuClock = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
