using System.Text;
using HarborRoll.Engine;

namespace HarborRoll.Game.Tests.Ads;

/// <summary>Records which thread wrote each log line (through the standard-error echo of the log).</summary>
public sealed class LogThreadRecorder : TextWriter
{
    private readonly TextWriter previousError;
    private readonly bool previousEcho;
    private readonly List<(int Thread, string Line)> lines = new();

    public LogThreadRecorder()
    {
        previousError = Console.Error;
        previousEcho = Log.ToStandardError;
        Console.SetError(this);
        Log.ToStandardError = true;
    }

    public override Encoding Encoding => Encoding.UTF8;

    public override void WriteLine(string? value)
    {
        lock (lines)
        {
            lines.Add((Environment.CurrentManagedThreadId, value ?? string.Empty));
        }
    }

    // The log writes each line from a buffer of its own.
    public override void WriteLine(ReadOnlySpan<char> buffer) => WriteLine(buffer.ToString());

    /// <summary>The thread that wrote the first line ending in <paramref name="message"/>, or null.</summary>
    public int? ThreadOf(string message)
    {
        lock (lines)
        {
            foreach (var (thread, line) in lines)
            {
                if (line.EndsWith(" " + message, StringComparison.Ordinal))
                {
                    return thread;
                }
            }
        }
        return null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Log.ToStandardError = previousEcho;
            Console.SetError(previousError);
        }
        base.Dispose(disposing);
    }
}
