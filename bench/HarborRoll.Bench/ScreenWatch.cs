using System.Diagnostics;
using System.Runtime.InteropServices;

namespace HarborRoll.Bench;

/// <summary>
/// Watches one X screen from outside the program drawing on it, so that two different games are
/// measured the same way: when a window is first mapped, when the screen first shows anything but
/// black (the root image read back and sampled), and how many frames are presented (each presented
/// frame reaches the X server as one update of the screen, reported by the DAMAGE extension; the
/// damage is taken away after every report so that each frame raises one). While
/// <see cref="FrameStamps"/> is set, the moment each update was read is kept, for frame times;
/// <see cref="Wait"/> sleeps until the server sends something, so the moments are exact to the
/// wake-up of a thread, not to a polling period.
/// </summary>
public sealed partial class ScreenWatch : IDisposable
{
    private const int MapNotify = 19;
    private const long SubstructureNotifyMask = 1L << 19;
    private const int ZPixmap = 2;
    private const int DamageReportNonEmpty = 3;
    private const int QueuedAfterFlush = 2;
    private const short PollIn = 1;

    /// <summary>Every how many pixels (in x and y) the black test samples the screen.</summary>
    private const int SampleStep = 4;

    private readonly nint display;
    private readonly nint root;
    private readonly int damageEventBase;
    private readonly nint damage;
    private readonly nint[] eventBuffer = new nint[24];

    private ScreenWatch(nint display, nint root, int damageEventBase, nint damage, int width, int height)
    {
        this.display = display;
        this.root = root;
        this.damageEventBase = damageEventBase;
        this.damage = damage;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Screen updates counted since the watch was opened or <see cref="ResetFrames"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>When set, the <see cref="Stopwatch"/> timestamp of every screen update read is added to it.</summary>
    public List<long>? FrameStamps { get; set; }

    /// <summary>The moment (a <see cref="Stopwatch"/> timestamp) the first window was mapped, or 0.</summary>
    public long MappedAt { get; private set; }

    /// <summary>Opens display ":<paramref name="number"/>", or null when it cannot be reached or has no DAMAGE.</summary>
    public static ScreenWatch? Open(int number)
    {
        nint display = XOpenDisplay(":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (display == 0)
        {
            return null;
        }
        if (XDamageQueryExtension(display, out int eventBase, out _) == 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }
        int screen = XDefaultScreen(display);
        nint root = XRootWindow(display, screen);
        _ = XSelectInput(display, root, SubstructureNotifyMask);
        nint damage = XDamageCreate(display, root, DamageReportNonEmpty);
        _ = XSync(display, 0);
        return new ScreenWatch(display, root, eventBase, damage, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
    }

    /// <summary>Handles every event waiting: counts frames and notes the first mapped window.</summary>
    public void Pump()
    {
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, eventBuffer);
            int type = (int)eventBuffer[0];
            if (type == damageEventBase)
            {
                Frames++;
                FrameStamps?.Add(Stopwatch.GetTimestamp());
                XDamageSubtract(display, damage, 0, 0);
            }
            else if (type == MapNotify && MappedAt == 0)
            {
                MappedAt = Stopwatch.GetTimestamp();
            }
        }
        _ = XFlush(display);
    }

    /// <summary>Sleeps until the server has sent something or <paramref name="milliseconds"/> have
    /// passed, then handles what came (<see cref="Pump"/>).</summary>
    public unsafe void Wait(int milliseconds)
    {
        if (XEventsQueued(display, QueuedAfterFlush) == 0)
        {
            var fd = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
            _ = Poll(&fd, 1, milliseconds);
        }
        Pump();
    }

    public void ResetFrames()
    {
        Pump();
        Frames = 0;
    }

    /// <summary>Whether any sampled pixel of the screen is not black.</summary>
    public unsafe bool ShowsAnything()
    {
        nint image = XGetImage(display, root, 0, 0, (uint)Width, (uint)Height, ~0UL, ZPixmap);
        if (image == 0)
        {
            return false;
        }
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), ..., bytes_per_line at 44,
            // bits_per_pixel at 48.
            byte* data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44);
            int bits = *(int*)(image + 48);
            if (bits != 32)
            {
                throw new InvalidOperationException($"The screen has {bits} bits per pixel; start it with a depth of 24.");
            }
            for (int y = 0; y < Height; y += SampleStep)
            {
                uint* row = (uint*)(data + (long)y * stride);
                for (int x = 0; x < Width; x += SampleStep)
                {
                    if ((row[x] & 0xFFFFFF) != 0)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    public void Dispose()
    {
        XDamageDestroy(display, damage);
        _ = XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XRootWindow")]
    private static partial nint XRootWindow(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayWidth")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayHeight")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XSelectInput")]
    private static partial int XSelectInput(nint display, nint window, long mask);

    [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XPending")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XNextEvent")]
    private static partial int XNextEvent(nint display, [Out] nint[] eventBuffer);

    [LibraryImport("libX11.so.6", EntryPoint = "XEventsQueued")]
    private static partial int XEventsQueued(nint display, int mode);

    [LibraryImport("libX11.so.6", EntryPoint = "XConnectionNumber")]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport("libc", EntryPoint = "poll")]
    private static unsafe partial int Poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetImage")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6", EntryPoint = "XDestroyImage")]
    private static partial int XDestroyImage(nint image);

    [LibraryImport("libXdamage.so.1", EntryPoint = "XDamageQueryExtension")]
    private static partial int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport("libXdamage.so.1", EntryPoint = "XDamageCreate")]
    private static partial nint XDamageCreate(nint display, nint drawable, int level);

    [LibraryImport("libXdamage.so.1", EntryPoint = "XDamageSubtract")]
    private static partial void XDamageSubtract(nint display, nint damage, nint repair, nint parts);

    [LibraryImport("libXdamage.so.1", EntryPoint = "XDamageDestroy")]
    private static partial void XDamageDestroy(nint display, nint damage);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }
}
