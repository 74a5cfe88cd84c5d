using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace HarborRoll.Engine.Hosting;

/// <summary>Routes Raylib's own log lines into our log: warnings and errors always, info lines as debug when verbose.</summary>
internal static class RaylibLog
{
    private const string RendererPrefix = "> Renderer:";

    /// <summary>The OpenGL renderer's name, as Raylib reported it when the window opened.</summary>
    public static string? Renderer { get; private set; }

    public static unsafe void Install()
    {
        Raylib.SetTraceLogCallback(&OnLine);
        Quiet();
    }

    /// <summary>Lets info lines through (while a window opens, to learn the renderer's name).</summary>
    public static void Listen() => Raylib.SetTraceLogLevel(TraceLogLevel.Info);

    /// <summary>Back to warnings and errors only (info lines too when the log is verbose).</summary>
    public static void Quiet() => Raylib.SetTraceLogLevel(Log.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).Trim();
            if (line.StartsWith(RendererPrefix, StringComparison.Ordinal))
            {
                Renderer = line[RendererPrefix.Length..].Trim();
            }
            string message = "Raylib: " + line;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(message);
                    break;
                default:
                    Log.Debug(message);
                    break;
            }
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine($"Raylib log line lost: {e.Message}");
        }
    }
}
