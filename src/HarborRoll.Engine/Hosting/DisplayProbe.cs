using System.Runtime.InteropServices;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Tells, before any window is made, whether there is a desktop to open one on and how large its
/// screen is. On Linux the window system's library aborts the process when the display named by
/// DISPLAY does not answer, so the display is opened here first and closed again; elsewhere (and
/// when the X library is not installed) the answer is "yes, size unknown".
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened as far as can be told, otherwise one line saying why
    /// not. <paramref name="screenWidth"/> and <paramref name="screenHeight"/> are the screen's size in
    /// pixels, or 0 when unknown.</summary>
    public static string? Problem(out int screenWidth, out int screenHeight)
    {
        screenWidth = 0;
        screenHeight = 0;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "HarborRoll needs a desktop session to open its window (DISPLAY is not set); run it from the desktop, or use --headless."
                : null;
        }
        nint handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (handle == 0)
        {
            return $"HarborRoll needs a desktop session to open its window, and the display \"{display}\" cannot be reached; run it from the desktop, or use --headless.";
        }
        try
        {
            int screen = XDefaultScreen(handle);
            screenWidth = XDisplayWidth(handle, screen);
            screenHeight = XDisplayHeight(handle, screen);
        }
        finally
        {
            _ = XCloseDisplay(handle);
        }
        return null;
    }

    /// <summary>The window size to ask for: <paramref name="width"/> x <paramref name="height"/>, no
    /// larger than the screen when its size is known.</summary>
    public static (int Width, int Height) ClampToScreen(int width, int height, int screenWidth, int screenHeight) =>
        (screenWidth > 0 ? Math.Min(width, screenWidth) : width, screenHeight > 0 ? Math.Min(height, screenHeight) : height);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayWidth")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayHeight")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);
}
