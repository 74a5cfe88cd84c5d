namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>A test that opens a real window: skipped where there is no display to open it on
/// (CI runs the tests under xvfb-run, which provides one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay)
        {
            Skip = "No display (DISPLAY and WAYLAND_DISPLAY are unset): window tests need X11 or Wayland; run under xvfb-run -a.";
        }
    }

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
