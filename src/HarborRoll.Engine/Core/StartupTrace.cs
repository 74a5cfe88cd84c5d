using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace HarborRoll.Engine;

/// <summary>
/// Where the start goes: phases marked with the time since the process was launched, written to the
/// log in one line once the first frame is on screen ("Start-up (ms since launch): main 62, window
/// 240, ..."). Marks after that line are ignored, so steady play pays nothing. Main thread only.
/// </summary>
public static class StartupTrace
{
    private static readonly List<(string Phase, double Ms)> Marks = new();
    private static bool done;

    private static readonly Lazy<DateTime> LaunchTime = new(() =>
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime;
        }
        catch (InvalidOperationException)
        {
            return DateTime.Now;
        }
    });

    /// <summary>Milliseconds since the process was launched (its start time as the system records it).</summary>
    public static double SinceLaunchMs() => (DateTime.Now - LaunchTime.Value).TotalMilliseconds;

    /// <summary>Notes that <paramref name="phase"/> has just ended.</summary>
    public static void Mark(string phase)
    {
        if (!done)
        {
            Marks.Add((phase, SinceLaunchMs()));
        }
    }

    /// <summary>The phases so far, in order.</summary>
    public static IReadOnlyList<(string Phase, double Ms)> Phases => Marks;

    /// <summary>Marks the last phase and logs the whole trace once.</summary>
    public static void Finish(string phase)
    {
        if (done)
        {
            return;
        }
        Mark(phase);
        done = true;
        var line = new StringBuilder("Start-up (ms since launch):");
        for (int i = 0; i < Marks.Count; i++)
        {
            line.Append(i == 0 ? " " : ", ").Append(Marks[i].Phase).Append(' ')
                .Append(Marks[i].Ms.ToString("0", CultureInfo.InvariantCulture));
        }
        Log.Info(line.ToString());
    }
}
