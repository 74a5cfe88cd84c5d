using HarborRoll.Engine.Imaging;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Hosting;

/// <summary>Window-only options.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>A display connection the caller opened to check for a desktop (held until the window is
    /// open, then closed by the host); null and the host checks itself.</summary>
    public DisplayProbe? Display { get; init; }

    public bool Fullscreen { get; init; }

    public int StartScene { get; init; }

    /// <summary>Exit after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The window's icon at several sizes; the desktop picks the size it shows
    /// (title bar, task bar, window switcher). Empty: the system's default icon.</summary>
    public IReadOnlyList<PixelImage> WindowIcons { get; init; } = [];

    /// <summary>Draws the window's icon images (instead of <see cref="WindowIcons"/>) on a worker thread
    /// while the window opens and the start scene loads; the host sets them after the first frame, so
    /// drawing them never holds up the first picture.</summary>
    public Func<IReadOnlyList<PixelImage>>? DrawWindowIcons { get; init; }

    /// <summary>The game's set-up, run on the new runtime before the start scene loads
    /// (the desktop host knows nothing of the game's assembly).</summary>
    public Action<EngineRuntime>? Install { get; init; }

    /// <summary>Off: neither vsync nor a frame cap (the bench measures raw frame times).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>A frame-rate cap without vsync (0 = uncapped); null: the runtime's target frame rate,
    /// with vsync (unless <see cref="VSync"/> is off).</summary>
    public int? FrameRate { get; init; }

    /// <summary>Whether the window waits for the display's refresh.</summary>
    internal bool WaitsForVSync => VSync && FrameRate == null;

    /// <summary>The 3D pass's resolution as a share of the window's (0.6 to 1), or null to lower it
    /// only while frames run over budget (<see cref="Rendering.DynamicResolution"/>).</summary>
    public float? RenderScale { get; init; }

    /// <summary>Four-sample multisampling of the window's frame buffer; null: on, except on a software renderer.</summary>
    public bool? Antialias { get; init; }

    /// <summary>A file for the per-frame trace (<see cref="FrameTrace"/>), written as the window closes;
    /// null: the one named by the environment variable <c>HARBORROLL_FRAME_TRACE</c>, if any.</summary>
    public string? FrameTracePath { get; init; }

    /// <summary>Called after every presented frame (the bench times frames with it).</summary>
    public Action<DesktopFrame>? FrameEnded { get; init; }

    /// <summary>A fault to show over the game (a scene that did not load), or null; asked every frame.</summary>
    public Func<string?>? Fault { get; init; }

    /// <summary>Keep the window open when the start scene cannot be loaded (the fault is logged and shown
    /// through <see cref="Fault"/>), so that a fixed file can be loaded into it.</summary>
    public bool KeepOpenOnStartFault { get; init; }
}

/// <summary>One presented frame: its number (from 1) and what the 3D renderer spent on it.</summary>
public readonly record struct DesktopFrame(int Number, RenderStats Render);
