using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace HarborRoll.Engine;

/// <summary>
/// Counts the mouse-button presses the window library reports, so that a click pressed and released
/// between two frames is still seen (Raylib keeps only the button's state, which such a click leaves
/// unchanged). Raylib carries its window library inside its own shared library without exporting it: on
/// Linux the library's symbol table gives where its button-callback setter lies; ours is put in front
/// of Raylib's, counts, and passes every event on. Elsewhere, or when the table cannot be read, nothing
/// is hooked and only presses that last until a frame are seen.
/// </summary>
public static unsafe class MouseButtonEvents
{
    private const int Buttons = 8;
    private const int PressAction = 1;
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string Anchor = "IsMouseButtonDown";

    private static readonly int[] Presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;

    /// <summary>True once the hook is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the hook on the open window's button events; false (and a debug line) when it cannot.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }
        try
        {
            if (!OperatingSystem.IsLinux() || FindLoadedLibrary() is not { } path || !NativeLibrary.TryLoad(path, out var library))
            {
                Log.Debug("Mouse presses shorter than a frame are not hooked on this platform.");
                return false;
            }
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), [Setter, Anchor]);
            if (symbols == null || !symbols.TryGetValue(Setter, out ulong setterAt) || !symbols.TryGetValue(Anchor, out ulong anchorAt) ||
                !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
            {
                Log.Debug($"Mouse presses shorter than a frame are not hooked: {path} has no symbol table entry for {Setter}.");
                return false;
            }
            long loadBias = (long)anchor - (long)anchorAt;
            var setter = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBias + (long)setterAt);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                return false;
            }
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setter(window, (IntPtr)ours);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            Log.Debug($"Mouse presses shorter than a frame are not hooked: {e.Message}");
            return false;
        }
    }

    /// <summary>Forgets the hook (the window closes with it).</summary>
    public static void Uninstall()
    {
        Installed = false;
        previous = null;
        Array.Clear(Presses);
    }

    /// <summary>The presses of <paramref name="button"/> counted since the last call, and starts counting again.</summary>
    public static int TakePresses(MouseButton button)
    {
        int i = (int)button;
        if (i < 0 || i >= Buttons)
        {
            return 0;
        }
        int n = Presses[i];
        Presses[i] = 0;
        return n;
    }

    /// <summary>Where the process has Raylib's shared library mapped (null when it is not loaded).</summary>
    private static string? FindLoadedLibrary()
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && (line.EndsWith("/libraylib.so", StringComparison.Ordinal) || line.Contains("/libraylib.so.", StringComparison.Ordinal)))
            {
                return line[slash..].Trim();
            }
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == PressAction && button >= 0 && button < Buttons)
        {
            Presses[button]++;
        }
        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }
}
