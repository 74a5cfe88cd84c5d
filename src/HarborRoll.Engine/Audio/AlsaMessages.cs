using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HarborRoll.Engine.Audio;

/// <summary>
/// Keeps the Linux sound library (ALSA) quiet while the sound device is probed: on a machine without a
/// sound card it writes some forty lines of its own to the error output, before the game's one warning
/// says the same. The library's message handler is process-wide, so the one the audio layer loads later
/// is the one set here. Elsewhere, or without the library, nothing is done.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int> setHandler;
    private static bool looked;

    /// <summary>Silences the library's messages until <see cref="Restore"/>.</summary>
    public static void Silence() => Set(&Ignore);

    /// <summary>Puts the library's own message handler back.</summary>
    public static void Restore() => Set(null);

    private static void Set(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler)
    {
        if (!looked)
        {
            looked = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var library) &&
                NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            {
                setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
            }
        }
        if (setHandler != null)
        {
            setHandler((IntPtr)handler);
        }
    }

    /// <summary>The handler takes (file, line, function, error, format, ...) and writes nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
