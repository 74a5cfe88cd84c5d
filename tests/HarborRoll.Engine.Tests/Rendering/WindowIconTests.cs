/*
 * Starts the host with two plain-coloured icons and, during the second frame, opens a separate X
 * connection to look at the window from outside. The nested X11 class walks the window tree from
 * the root until a name matches, then copies the two properties into managed memory. The values
 * are kept in locals and checked after the host has closed, which is when the packed icon data is
 * walked size by size. Memory that Xlib returns belongs to the caller here, so each read frees
 * what it received.
 */
using System.Runtime.InteropServices;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Imaging;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The icon and class the window shows the desktop, read back from the X server the way a
/// task bar reads them (_NET_WM_ICON, WM_CLASS).</summary>
public sealed class WindowIconTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "harborroll-window-tests", Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void TheWindowCarriesEveryIconSizeAndTheHarborRollClass()
    {
        // WindowFact also lets the test run with just WAYLAND_DISPLAY set, or on a system other
        // than Linux. Returning here keeps libX11 from being loaded in those cases, and the test
        // counts as passed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return; // Only an X11 server can be asked; Wayland shows the desktop entry's icon instead.
        }
        // Different sizes and colours make a swapped order, a missing size or exchanged red and
        // blue channels show in the result.
        var icons = new[] { Solid(16, 255, 0, 0), Solid(32, 0, 0, 255) };
        long[]? iconProperty = null;
        string? windowClass = null;
        int code = DesktopHost.Run(new HostOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Rendering", "content"),
            DataDirectory = dataDir,
            FaultsAreFatal = true,
            Title = "HarborRoll",
        }, new DesktopOptions
        {
            StartScene = 1,
            Frames = 3,
            WindowIcons = icons,
            FrameEnded = f =>
            {
                // The window has to be open while it is read, so this happens inside the run; the
                // title searched for must equal the one given in HostOptions.
                if (f.Number == 2)
                {
                    (iconProperty, windowClass) = X11.ReadWindow("HarborRoll");
                }
            },
        });
        Assert.Equal(0, code);
        // WM_CLASS is two strings, instance name then class name, each ended by a zero character;
        // both are expected to be the title.
        Assert.Equal("HarborRoll\0HarborRoll\0", windowClass);
        Assert.NotNull(iconProperty);
        // Width, height, then that many ARGB pixels, for each size.
        Assert.Equal(2 + (16 * 16) + 2 + (32 * 32), iconProperty.Length);
        var sizes = new List<(long, long, long)>();
        // Each step skips a header of two items and the pixels after it. The 16-pixel icon takes 2
        // + 256 = 258 items, so the next header is at 258, and 2 + 1024 more end the walk at 1284.
        for (int i = 0; i < iconProperty.Length; i += 2 + (int)(iconProperty[i] * iconProperty[i + 1]))
        {
            // A 32-bit item stored in a 64-bit long may come sign-extended, which would make an
            // opaque pixel negative; the mask keeps its low 32 bits. One pixel is enough because
            // each icon has a single colour.
            sizes.Add((iconProperty[i], iconProperty[i + 1], iconProperty[i + 2] & 0xFFFFFFFF));
        }
        Assert.Equal([(16L, 16L, 0xFFFF0000L), (32L, 32L, 0xFF0000FFL)], sizes);
    }

    /// <summary>
    /// Fills the image in red, green, blue, alpha byte order, fully opaque. The X property packs
    /// alpha highest instead, so opaque red is expected back as 0xFFFF0000.
    /// </summary>
    private static PixelImage Solid(int size, byte r, byte g, byte b)
    {
        var image = new PixelImage(size, size);
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = r;
            image.Pixels[i + 1] = g;
            image.Pixels[i + 2] = b;
            image.Pixels[i + 3] = 255;
        }
        return image;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Just enough Xlib to find a top-level window by name and read two of its properties.</summary>
    private static class X11
    {
        private const string Lib = "libX11.so.6";
        private const nuint AnyPropertyType = 0;

        public static unsafe (long[]? Icon, string? Class) ReadWindow(string name)
        {
            // A null name makes Xlib take the display from the DISPLAY variable, which the test
            // has already found to be set.
            nint display = XOpenDisplay(0);
            Assert.NotEqual(0, display);
            try
            {
                nuint window = Find(display, XDefaultRootWindow(display), name, depth: 0);
                Assert.NotEqual(0u, window);
                long[]? icon = null;
                string? windowClass = null;
                var iconBytes = Read(display, window, "_NET_WM_ICON", out int format);
                // The cast to long is valid just for format 32, where Read has copied eight bytes
                // per item; with another format the icon stays null and the test fails on it.
                if (iconBytes != null && format == 32)
                {
                    // Xlib hands 32-bit items over as C longs.
                    icon = MemoryMarshal.Cast<byte, long>(iconBytes).ToArray();
                }
                var classBytes = Read(display, window, "WM_CLASS", out _);
                if (classBytes != null)
                {
                    // Latin-1 turns each byte into one character, so the zero separators survive
                    // into the string that is compared.
                    windowClass = System.Text.Encoding.Latin1.GetString(classBytes);
                }
                return (icon, windowClass);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }

        /// <summary>
        /// Depth-first search that returns the first window with exactly this name, or 0. It has to
        /// descend because a window manager may put the application's window inside a frame of its
        /// own. Names are checked at depths 0 to 3, and windows at depth 3 are not asked for their
        /// children.
        /// </summary>
        private static unsafe nuint Find(nint display, nuint window, string name, int depth)
        {
            if (XFetchName(display, window, out nint text) != 0 && text != 0)
            {
                string? found = Marshal.PtrToStringAnsi(text);
                // The name is copied into a managed string first, since the X buffer is gone after
                // this call.
                _ = XFree(text);
                if (found == name)
                {
                    return window;
                }
            }
            if (depth > 2 || XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0)
            {
                return 0;
            }
            try
            {
                for (int i = 0; i < count; i++)
                {
                    nuint hit = Find(display, ((nuint*)children)[i], name, depth + 1);
                    if (hit != 0)
                    {
                        return hit;
                    }
                }
                return 0;
            }
            finally
            {
                // Runs on a hit as well as on a miss; a window without children gives a null list,
                // which must not be freed.
                if (children != 0)
                {
                    _ = XFree(children);
                }
            }
        }

        /// <summary>
        /// Copies a whole property into managed bytes and reports its item width in bits through
        /// format. A failed request, a missing property and an empty one all give null.
        /// </summary>
        private static byte[]? Read(nint display, nuint window, string property, out int format)
        {
            nuint atom = XInternAtom(display, property, onlyIfExists: false);
            // The length is counted in 32-bit units, so up to 4 MiB is asked for, far above the
            // 1284 icon items expected here.
            int status = XGetWindowProperty(display, window, atom, 0, 1 << 20, delete: false, AnyPropertyType,
                out _, out format, out nuint items, out _, out nint data);
            if (status != 0 || data == 0)
            {
                return null;
            }
            try
            {
                // Format 32 does not mean four bytes in memory: Xlib returns C longs, eight bytes
                // each on 64-bit Linux, so 1284 items become 10272 bytes. An unknown format gives
                // size 0 and therefore null.
                int itemSize = format switch { 8 => 1, 16 => sizeof(short), 32 => sizeof(long), _ => 0 };
                var bytes = new byte[(int)items * itemSize];
                Marshal.Copy(data, bytes, 0, bytes.Length);
                return bytes.Length == 0 ? null : bytes;
            }
            finally
            {
                _ = XFree(data);
            }
        }

        [DllImport(Lib)]
        private static extern nint XOpenDisplay(nint name);

        [DllImport(Lib)]
        private static extern int XCloseDisplay(nint display);

        [DllImport(Lib)]
        private static extern nuint XDefaultRootWindow(nint display);

        [DllImport(Lib)]
        private static extern int XFree(nint data);

        [DllImport(Lib)]
        private static extern int XFetchName(nint display, nuint window, out nint name);

        [DllImport(Lib)]
        private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)]
        private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

        /// <summary>
        /// C's long and unsigned long are passed as nint and nuint, which have the same width on
        /// Linux; a fixed 32-bit type would break the call on a 64-bit system.
        /// </summary>
        [DllImport(Lib)]
        private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length,
            [MarshalAs(UnmanagedType.Bool)] bool delete, nuint requestedType, out nuint actualType, out int format,
            out nuint items, out nuint bytesAfter, out nint data);
    }
}
