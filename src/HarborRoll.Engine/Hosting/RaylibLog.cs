using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace HarborRoll.Engine.Hosting;

/// <summary>Routes Raylib's own log lines into our log: warnings and errors always, info lines as debug when verbose.</summary>
internal static class RaylibLog
{
    public static unsafe void Install()
    {
        Raylib.SetTraceLogLevel(Log.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "Raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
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
