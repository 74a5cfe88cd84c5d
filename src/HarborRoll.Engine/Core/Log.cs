using System.Globalization;
using System.Text;

namespace HarborRoll.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// Plain-text log lines to standard error and to a log file in the data directory.
/// Debug lines are written only when <see cref="Verbose"/> is set. Thread-safe.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? file;
    private static int captureCount;
    private static char[] lineBuffer = new char[256];

    /// <summary>The time, the level and two spaces before a line's message.</summary>
    private const int LinePrefixLength = 19;

    /// <summary>Write debug lines too.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Echo lines to standard error (on by default; tests turn it off).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>Whether debug lines go anywhere (<see cref="Verbose"/>, or a capture is listening).
    /// Code that builds a debug text on a frequent path asks this first, so that it builds nothing
    /// when the line would be dropped.</summary>
    public static bool DebugOn => Verbose || Volatile.Read(ref captureCount) > 0;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An info line of <paramref name="message"/> followed by <paramref name="detail"/>, put
    /// together without a new text of its own (an event's line with the event's message, in play).</summary>
    public static void Info(string message, string detail) => Write(LogLevel.Info, message, detail);

    public static void Write(LogLevel level, string message) => Write(level, message, "");

    private static void Write(LogLevel level, string message, string detail)
    {
        lock (Gate)
        {
            if (Captures.Count > 0)
            {
                string whole = detail.Length == 0 ? message : message + detail;
                for (int i = 0; i < Captures.Count; i++)
                {
                    Captures[i].Add(level, whole);
                }
            }
            if (level == LogLevel.Debug && !Verbose)
            {
                return;
            }
            // The line is put together in a buffer kept for it: a line logged in play (an advert
            // event) makes no new text of its own.
            var line = Compose(level, message, detail);
            if (ToStandardError)
            {
                Console.Error.WriteLine(line);
            }
            file?.WriteLine(line);
        }
    }

    /// <summary>"HH:mm:ss.fff LEVEL message detail" in <see cref="lineBuffer"/> (the caller holds the gate).</summary>
    private static ReadOnlySpan<char> Compose(LogLevel level, string message, string detail)
    {
        int length = LinePrefixLength + message.Length + detail.Length;
        if (lineBuffer.Length < length)
        {
            lineBuffer = new char[Math.Max(length, lineBuffer.Length * 2)];
        }
        var span = lineBuffer.AsSpan();
        DateTime.Now.TryFormat(span, out int n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        span[n++] = ' ';
        Label(level).CopyTo(span[n..]);
        n += 5;
        span[n++] = ' ';
        message.CopyTo(span[n..]);
        n += message.Length;
        detail.CopyTo(span[n..]);
        n += detail.Length;
        return span[..n];
    }

    /// <summary>Opens (appends to) the log file. The previous run's file is kept as .old.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path))
                {
                    File.Move(path, path + ".old", overwrite: true);
                }
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>Collects every line (debug included) until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate)
        {
            Captures.Add(c);
            captureCount = Captures.Count;
        }
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (Gate)
        {
            Captures.Remove(c);
            captureCount = Captures.Count;
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}

/// <summary>Lines collected by <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public bool Contains(string message) => Lines.Any(l => l.Message == message);

    public int Count(string message) => Lines.Count(l => l.Message == message);

    internal void Add(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
        }
    }

    public void Dispose() => Log.Release(this);
}
