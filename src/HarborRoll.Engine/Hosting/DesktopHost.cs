namespace HarborRoll.Engine.Hosting;

/// <summary>The windowed host: a Raylib window that draws the running scenes and feeds real input.</summary>
public static class DesktopHost
{
    public static int Run(HostOptions options, DesktopOptions desktop)
    {
        Log.Error("The windowed host is not available in this build; use --headless.");
        return 1;
    }
}

/// <summary>Window-only options.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public int StartScene { get; init; }

    /// <summary>Exit after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }
}
