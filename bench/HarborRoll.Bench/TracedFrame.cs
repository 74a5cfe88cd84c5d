using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>
/// One frame of the game's own frame trace (the file <c>HARBORROLL_FRAME_TRACE</c> names): its scene,
/// the time in each part of the loop, the bytes the main thread allocated, and the collector's pause.
/// The bench's frame times are taken from outside; the trace says which part of a long frame was long.
/// </summary>
public sealed record TracedFrame(int Frame, int Scene, double UpdateMs, double Scene3DMs, double UiMs, double PresentMs, long Bytes, int Collections, double GcPauseMs)
{
    public double TotalMs => UpdateMs + Scene3DMs + UiMs + PresentMs;

    /// <summary>The frames of a trace file, in order; empty when it is missing or has no frames.</summary>
    public static List<TracedFrame> Read(string path)
    {
        var frames = new List<TracedFrame>();
        if (!File.Exists(path))
        {
            return frames;
        }
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var f = line.Split('\t');
            if (f.Length < 16)
            {
                continue;
            }
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
            frames.Add(new TracedFrame((int)L(0), (int)L(1), D(3), D(4), D(5), D(6), L(8) + L(9) + L(10) + L(11), (int)(L(12) + L(13) + L(14)), D(15)));
        }
        return frames;
    }

    /// <summary>The play frames of each scene: all but its first <paramref name="changeFrames"/> (the
    /// change), and for the run's first scene, which the game opened into, all in its first
    /// <paramref name="startupMs"/> (the start-up).</summary>
    public static Dictionary<int, List<TracedFrame>> PlayByScene(IReadOnlyList<TracedFrame> frames, double startupMs, int changeFrames = LevelFrames.DefaultChangeFrames)
    {
        var byScene = new Dictionary<int, List<TracedFrame>>();
        var seen = new Dictionary<int, int>();
        double elapsed = 0;
        foreach (var frame in frames)
        {
            int n = seen.GetValueOrDefault(frame.Scene);
            seen[frame.Scene] = n + 1;
            elapsed += frame.TotalMs;
            bool startup = frame.Scene == frames[0].Scene && seen.Count == 1 && elapsed <= startupMs;
            if (startup || (n < changeFrames && frame.Scene != frames[0].Scene))
            {
                continue;
            }
            if (!byScene.TryGetValue(frame.Scene, out var list))
            {
                byScene[frame.Scene] = list = new List<TracedFrame>();
            }
            list.Add(frame);
        }
        return byScene;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{TotalMs:0.0} ms (update {UpdateMs:0.0}, 3D {Scene3DMs:0.0}, UI {UiMs:0.0}, present {PresentMs:0.0}{(Collections > 0 ? $", {Collections} collections pausing {GcPauseMs:0.0}" : "")}{(Bytes > 0 ? $", {Bytes} B allocated" : "")})");
}
