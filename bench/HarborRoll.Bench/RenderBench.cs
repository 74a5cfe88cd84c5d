/*
 * Writes a throwaway content folder, runs the desktop host on it for a fixed number of frames and
 * turns the timings into one result line. Run parses the arguments, has WriteContent generate the
 * materials, scene list and scene as JSON, then passes the folder to Measure and deletes it
 * afterwards. Measure does its sampling inside the FrameEnded callback, which shares local
 * variables with the code that follows DesktopHost.Run. The statistics are therefore computed only
 * once the host has returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;

namespace HarborRoll.Bench;

/// <summary>
/// The desktop renderer under load: a 1280×720 window showing 300 still boxes in three materials, a
/// rolling ball with its shadow and a line of HUD text, vsync and frame cap off. Prints
/// "render: median_ms=N p99_ms=N draw_calls=N alloc_bytes_per_frame=N" (frame time from one presented
/// frame to the next, the 3D draw calls of the last frame, main-thread bytes allocated per frame).
/// Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c> on a machine without one.
/// </summary>
public sealed class RenderBench : IBenchMode
{
    /// <summary>
    /// These frames run first and stay out of the figures; the last of them still supplies the
    /// starting time and byte count for the first measured frame.
    /// </summary>
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;

    public string Name => "render";

    public string Description => "the desktop renderer: 300 still boxes, a rolling ball and HUD text at 1280x720, vsync off (needs a display)";

    public int Run(IReadOnlyList<string> arguments)
    {
        int measured = MeasuredFrames;
        string? screenshot = null;
        for (int i = 0; i < arguments.Count; i++)
        {
            // A trailing --screenshot with no file name fails this test, falls through to the
            // number check and ends in the usage message with code 2. NumberStyles.None accepts
            // digits only, so "-5" is refused as well.
            if (arguments[i] == "--screenshot" && i + 1 < arguments.Count)
            {
                screenshot = arguments[++i];
            }
            else if (!int.TryParse(arguments[i], NumberStyles.None, CultureInfo.InvariantCulture, out measured) || measured < 1)
            {
                Console.Error.WriteLine("usage: HarborRoll.Bench render [FRAMES] [--screenshot FILE]");
                return 2;
            }
        }
        // The process id in the name keeps bench runs going on at the same time out of each
        // other's folders.
        string content = Path.Combine(Path.GetTempPath(), "harborroll-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        WriteContent(content);
        try
        {
            return Measure(content, measured, screenshot);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static int Measure(string content, int measured, string? screenshot)
    {
        // Both arrays are allocated at full size before the window opens, so storing a sample adds
        // nothing to the bytes being measured.
        var frameMs = new double[measured];
        var allocated = new long[measured];
        int drawCalls = 0;
        int staticDrawCalls = 0;
        long lastTicks = 0;
        long lastBytes = 0;
        int index = 0;
        var options = new HostOptions { ContentDirectory = content, ComponentAssemblies = [typeof(RenderBench).Assembly] };
        var desktop = new DesktopOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            Frames = WarmupFrames + measured,
            ScreenshotPath = screenshot,
            FrameEnded = frame =>
            {
                long now = Stopwatch.GetTimestamp();
                // The counter covers only the thread that calls it, so allocations made by other
                // threads are not in the figure.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                // Each sample is the difference from the previous callback, which is why lastTicks
                // and lastBytes are updated during warm-up too.
                if (frame.Number > WarmupFrames)
                {
                    frameMs[index] = (now - lastTicks) * 1000.0 / Stopwatch.Frequency;
                    allocated[index] = bytes - lastBytes;
                    index++;
                }
                drawCalls = frame.Render.DrawCalls;
                staticDrawCalls = frame.Render.StaticDrawCalls;
                lastTicks = now;
                lastBytes = bytes;
            },
        };
        int code = DesktopHost.Run(options, desktop);
        // With no samples, the percentile lookups and the division by index below would fail, so a
        // zero exit code is turned into 1 here.
        if (code != 0 || index == 0)
        {
            Console.Error.WriteLine("render: the window did not run (a display is needed; try xvfb-run -a).");
            return code != 0 ? code : 1;
        }
        // Only the first index entries hold samples; sorting unfilled zeros along with them would
        // pull the percentiles down.
        Array.Sort(frameMs, 0, index);
        double median = frameMs[index / 2];
        // Nearest rank, counted from zero: 600 samples give 594 - 1 = 593, while 50 give 50 - 1 =
        // 49, the slowest frame.
        double p99 = frameMs[Math.Min(index - 1, (int)Math.Ceiling(index * 0.99) - 1)];
        long totalBytes = 0;
        for (int i = 0; i < index; i++)
        {
            totalBytes += allocated[i];
        }
        Console.Error.WriteLine($"render: {index} frames measured after {WarmupFrames} warm-up frames; static draw calls {staticDrawCalls}.");
        // The invariant culture keeps a point as the decimal separator, and the integer division
        // drops any fraction of a byte.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: median_ms={median:0.00} p99_ms={p99:0.00} draw_calls={drawCalls} alloc_bytes_per_frame={totalBytes / index}"));
        return 0;
    }

    /// <summary>A content folder with the bench scene: a 20 × 15 grid of boxes in three materials.</summary>
    private static void WriteContent(string dir)
    {
        // Creating the subfolder also creates dir itself, which the next write needs.
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "materials.json"), """
            [
              { "name": "bench_wood", "color": "#C08A52", "pattern": "Wood", "secondary": "#6B4122", "scale": 0.5 },
              { "name": "bench_stone", "color": "#B3ADA3", "pattern": "Stone", "secondary": "#5F5A53", "scale": 0.4 },
              { "name": "bench_grass", "color": "#6CB33F", "pattern": "Grass", "secondary": "#3F7F25", "scale": 0.3 },
              { "name": "bench_ball", "color": "#FFFFFF", "pattern": "Checker", "secondary": "#E0342C", "scale": 2, "gloss": 0.7 }
            ]
            """);
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), """[ { "name": "Bench", "file": "bench.scene" } ]""");
        var sb = new StringBuilder();
        sb.Append("{ \"objects\": [\n");
        // These names must match entries in materials.json above.
        string[] materials = ["bench_wood", "bench_stone", "bench_grass"];
        for (int i = 0; i < 300; i++)
        {
            int x = i % 20;
            int z = i / 20;
            // Heights run from 0.4 to 1.0 in steps of 0.15: x = 1, z = 0 gives 7 % 5 = 2, so 0.7.
            // The centre is placed at half the height, and the 1.6 spacing leaves 0.1 between
            // boxes 1.5 wide.
            float height = 0.4f + (x * 7 + z * 3) % 5 * 0.15f;
            sb.Append(CultureInfo.InvariantCulture, $"  {{ \"name\": \"Box {i}\", \"position\": [{(x - 9.5f) * 1.6f}, {height * 0.5f}, {z * 1.6f}], \"scale\": [1.5, {height}, 1.5], ");
            // Every box ends with a comma, which is valid JSON only because the ball and the other
            // objects follow in the same array.
            sb.Append(CultureInfo.InvariantCulture, $"\"components\": [ {{ \"type\": \"MeshRenderer\", \"Mesh\": \"box\", \"Material\": \"{materials[(x + z) % 3]}\" }} ] }},\n");
        }
        sb.Append("""
              { "name": "Ball", "position": [0, 1.6, 11], "components": [ { "type": "RigidBody", "IsKinematic": true, "UseGravity": false },
                { "type": "MeshRenderer", "Mesh": "sphere", "Material": "bench_ball" }, { "type": "BenchOrbit" } ] },
              { "name": "Camera", "position": [0, 14, -10], "rotation": [38, 0, 0], "components": [ { "type": "Camera", "FieldOfView": 55 } ] },
              { "name": "Sun", "rotation": [45, 35, 0], "components": [ { "type": "DirectionalLight" } ] },
              { "name": "HUD", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Gems", "components": [
                  { "type": "UiRect", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "Offset": [24, -20], "Size": [420, 56] },
                  { "type": "Label", "Text": "Gems 128", "FontSize": 40, "Align": "Left", "Shadow": true } ] },
                { "name": "Level", "components": [
                  { "type": "UiRect", "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "Offset": [-24, -20], "Size": [420, 56] },
                  { "type": "Label", "Text": "Lv 12   Lives 5", "FontSize": 40, "Align": "Right", "Shadow": true } ] } ] }
            ] }
            """);
        // The file name must stay the one listed in build.json.
        File.WriteAllText(Path.Combine(dir, "scenes", "bench.scene"), sb.ToString());
    }
}
