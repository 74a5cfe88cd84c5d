using System.Runtime.InteropServices;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Loads the software OpenGL driver on a worker thread while the command line is still being read. The
/// driver library and the compiler it links (tens of megabytes of code to map and relocate) are the
/// largest part of opening the window; loaded here first, the window finds them in memory. Only done
/// where the driver will be the software one (LIBGL_ALWAYS_SOFTWARE set, or no GPU device at all), so a
/// machine drawing with another driver never maps this one. Once the window is open the preload's own
/// hold on the libraries is let go (<see cref="Release"/>), so that they unload when the window library
/// closes them, as they would without it: a driver kept loaded past that keeps state a second window
/// cannot open with.
/// </summary>
internal static partial class GlDriverPreload
{
    private const int RtldNow = 0x002;
    private const int RtldGlobal = 0x100;

    private static readonly string[] DriverFolders =
    [
        "/usr/lib/x86_64-linux-gnu/dri",
        "/usr/lib/aarch64-linux-gnu/dri",
        "/usr/lib64/dri",
        "/usr/lib/dri",
    ];

    private static int started;
    private static Thread? loader;
    private static nint vendorHandle;
    private static nint driverHandle;

    /// <summary>Starts loading the driver in the background (once per process; Linux only).</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref started, 1) != 0 || !DrawsInSoftware())
        {
            return;
        }
        loader = new Thread(Load) { IsBackground = true, Name = "GL driver preload" };
        loader.Start();
    }

    /// <summary>Waits for the preload and lets go of what it loaded (the window holds its own). Main thread,
    /// once the window is open or has failed to open.</summary>
    public static void Release()
    {
        var thread = Interlocked.Exchange(ref loader, null);
        if (thread == null)
        {
            return;
        }
        thread.Join();
        foreach (var handle in new[] { driverHandle, vendorHandle })
        {
            if (handle != 0)
            {
                _ = dlclose(handle);
            }
        }
        driverHandle = 0;
        vendorHandle = 0;
    }

    private static bool DrawsInSoftware() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } and not "0" and not "false" ||
        !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;

    private static void Load()
    {
        try
        {
            // The flags the driver loader opens it with, so that its own open is only a look-up.
            vendorHandle = dlopen("libGLX_mesa.so.0", RtldNow);
            string? path = FindDriver("swrast_dri.so");
            if (path != null)
            {
                driverHandle = dlopen(path, RtldNow | RtldGlobal);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No dlopen to call: the window loads the driver itself.
        }
    }

    private static string? FindDriver(string file)
    {
        var folders = (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Concat(DriverFolders);
        foreach (var folder in folders)
        {
            string path = Path.Combine(folder, file);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int flags);

    [LibraryImport("libc", EntryPoint = "dlclose")]
    private static partial int dlclose(nint handle);
}
