using System.Runtime.InteropServices;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Tells, before any window is made, whether there is a desktop to open one on and how large its
/// screen is. On Linux the window system's library aborts the process when the display named by
/// DISPLAY does not answer, so the display is opened here first. The connection is held until the
/// window is open (<see cref="Dispose"/>): an X server with no client left resets itself, and a window
/// opened while it does so fails. Elsewhere (and when the X library is not installed) the answer is
/// "yes, size unknown".
/// </summary>
public sealed partial class DisplayProbe : IDisposable
{
    private nint handle;

    private DisplayProbe(nint handle, int width, int height)
    {
        this.handle = handle;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>The screen's size in pixels, or 0 when unknown.</summary>
    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>A probe holding the display open, or null with <paramref name="problem"/> set to one
    /// line saying why no window can be opened.</summary>
    public static DisplayProbe? Open(string title, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayProbe(0, 0, 0);
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                problem = $"{title} needs a desktop session to open its window (DISPLAY is not set); run it from the desktop, or use --headless.";
                return null;
            }
            return new DisplayProbe(0, 0, 0);
        }
        nint connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbe(0, 0, 0);
        }
        if (connection == 0)
        {
            problem = $"{title} needs a desktop session to open its window, and the display \"{display}\" cannot be reached; run it from the desktop, or use --headless.";
            return null;
        }
        int screen = XDefaultScreen(connection);
        return new DisplayProbe(connection, XDisplayWidth(connection, screen), XDisplayHeight(connection, screen));
    }

    /// <summary>The window size to ask for: <paramref name="width"/> x <paramref name="height"/>, no
    /// larger than the screen when its size is known.</summary>
    public (int Width, int Height) ClampToScreen(int width, int height) =>
        (ScreenWidth > 0 ? Math.Min(width, ScreenWidth) : width, ScreenHeight > 0 ? Math.Min(height, ScreenHeight) : height);

    public void Dispose()
    {
        if (handle != 0)
        {
            _ = XCloseDisplay(handle);
            handle = 0;
        }
    }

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
