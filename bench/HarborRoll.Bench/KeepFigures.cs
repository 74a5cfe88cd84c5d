using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>
/// The figures the other bench modes measure, for the peer report: each mode is run as a process of
/// its own (a fresh runtime, as when it is run by hand) on the pinned cores, and its result line is
/// read back. The window's mode gets a virtual screen of its own.
/// </summary>
public static class KeepFigures
{
    private const double TimeoutSeconds = 300;

    /// <summary>Runs bench mode <paramref name="mode"/> with <paramref name="arguments"/> and returns its
    /// result line, or null (its output on standard error) when it failed or printed none.</summary>
    public static ResultLine? Run(string mode, IReadOnlyList<string> arguments, string cores, int? display = null)
    {
        // This bench again: its own executable, or the runtime host with its assembly.
        string self = Environment.ProcessPath ?? "dotnet";
        var all = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            all.Add(typeof(KeepFigures).Assembly.Location);
        }
        all.Add(mode);
        all.AddRange(arguments);
        using var screen = display is { } number ? XvfbScreen.Start(number, 1280, 720) : null;
        using var process = PinnedProcess.Start(self, all, cores, display);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!process.HasExited && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds < TimeoutSeconds)
        {
            // The screen's updates are read and dropped, so that the server never holds them back.
            if (screen != null)
            {
                screen.Watch.Wait(50);
            }
            else
            {
                Thread.Sleep(50);
            }
        }
        if (!process.WaitForExit(0))
        {
            Console.Error.WriteLine($"peer: bench {mode} did not end within {TimeoutSeconds} s.");
            return null;
        }
        var lines = process.LinesFrom(0).Select(l => l.Text).ToList();
        var result = ResultLine.Last(lines, mode);
        if (process.ExitCode != 0 || result == null)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peer: bench {mode} failed (exit code {process.ExitCode}); its output:\n{string.Join('\n', lines)}"));
            return null;
        }
        Console.Error.WriteLine($"peer: bench {mode}: " + lines.Last(l => ResultLine.Parse(l) is { } r && r.Mode == mode));
        return result;
    }
}
