/*
 * Runs an Xvfb server as a child process and returns a screen once a watch has opened on it. Start
 * launches the server and polls for about ten seconds, ending it and throwing on failure; on
 * success the instance owns the process until Dispose.
 */
using System.Diagnostics;
using System.Globalization;

namespace HarborRoll.Bench;

/// <summary>A virtual X screen of its own (Xvfb, black root, 24-bit), with a <see cref="ScreenWatch"/>
/// on it; ended when disposed.</summary>
public sealed class XvfbScreen : IDisposable
{
    private readonly Process server;

    private XvfbScreen(Process server, ScreenWatch watch)
    {
        this.server = server;
        Watch = watch;
    }

    public ScreenWatch Watch { get; }

    public static XvfbScreen Start(int number, int width, int height)
    {
        string name = ":" + number.ToString(CultureInfo.InvariantCulture);
        var server = Process.Start(new ProcessStartInfo("Xvfb", [name, "-screen", "0", $"{width}x{height}x24", "-br", "-nolisten", "tcp", "-noreset"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start.");
        // The output is discarded, but both redirected pipes must be drained or a full one could
        // block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        long t0 = Stopwatch.GetTimestamp();
        // A server that exits early ends the wait at once.
        while (Stopwatch.GetElapsedTime(t0).TotalSeconds < 10 && !server.HasExited)
        {
            // Display 5 has the socket X5; if the watch can't open yet, the loop tries again.
            if (File.Exists($"/tmp/.X11-unix/X{number}") && ScreenWatch.Open(number) is { } watch)
            {
                return new XvfbScreen(server, watch);
            }
            Thread.Sleep(20);
        }
        if (!server.HasExited)
        {
            server.Kill();
        }
        server.Dispose();
        throw new InvalidOperationException($"Xvfb {name} did not come up (is the display number taken?).");
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
        }
        // Kill doesn't wait for the process to end, so this does.
        server.WaitForExit();
        server.Dispose();
    }
}
