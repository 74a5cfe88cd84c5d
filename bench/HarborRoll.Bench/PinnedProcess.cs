using System.Diagnostics;
using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>
/// A program started on pinned cores (taskset) with the software OpenGL rasterizer (llvmpipe, 4
/// threads), its standard output and error collected line by line with the moment each line arrived.
/// Ended (with its children) when disposed.
/// </summary>
public sealed class PinnedProcess : IDisposable
{
    private readonly Process process;
    private readonly List<(long Stamp, string Text)> lines = new();

    private PinnedProcess(Process process, long startedAt)
    {
        this.process = process;
        StartedAt = startedAt;
    }

    /// <summary>The moment (a <see cref="Stopwatch"/> timestamp) just before the program was started.</summary>
    public long StartedAt { get; }

    /// <summary>The program's process id (taskset replaces itself with the program).</summary>
    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Starts <paramref name="program"/> on <paramref name="cores"/> (taskset's list), on X
    /// display <paramref name="display"/> when given.</summary>
    public static PinnedProcess Start(string program, IEnumerable<string> arguments, string cores, int? display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(cores);
        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (display is { } number)
        {
            start.Environment["DISPLAY"] = ":" + number.ToString(CultureInfo.InvariantCulture);
        }
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["LP_NUM_THREADS"] = "4";
        start.Environment["GALLIUM_DRIVER"] = "llvmpipe";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        long t0 = Stopwatch.GetTimestamp();
        var process = Process.Start(start) ?? throw new InvalidOperationException("taskset did not start.");
        var pinned = new PinnedProcess(process, t0);
        process.OutputDataReceived += (_, e) => pinned.Add(e.Data);
        process.ErrorDataReceived += (_, e) => pinned.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return pinned;
    }

    /// <summary>The lines received so far from <paramref name="from"/> on (both streams, in the order they arrived).</summary>
    public List<(long Stamp, string Text)> LinesFrom(int from)
    {
        lock (lines)
        {
            return from >= lines.Count ? new List<(long, string)>() : lines.GetRange(from, lines.Count - from);
        }
    }

    /// <summary>Everything the program wrote so far.</summary>
    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines.Select(l => l.Text));
            }
        }
    }

    /// <summary>Waits for the program to end by itself; false when it had not after <paramref name="seconds"/>.</summary>
    public bool WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            return false;
        }
        // The streams' last lines are delivered after the exit is seen.
        process.WaitForExit();
        return true;
    }

    /// <summary>Resident memory (MiB) and thread count from /proc, or zeros once the program has ended.</summary>
    public (double RssMiB, int Threads) ReadStatus()
    {
        double rss = 0;
        int threads = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && parts[0] == "VmRSS:")
                {
                    rss = long.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0;
                }
                else if (parts.Length >= 2 && parts[0] == "Threads:")
                {
                    threads = int.Parse(parts[1], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The program ended between the check and the read.
        }
        return (rss, threads);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        process.Dispose();
    }

    private void Add(string? text)
    {
        if (text == null)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        lock (lines)
        {
            lines.Add((now, text));
        }
    }
}
