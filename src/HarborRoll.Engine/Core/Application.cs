using System.Diagnostics;

namespace HarborRoll.Engine;

/// <summary>The application edge: quit, web addresses, frame rate, screen and network.</summary>
public static class Application
{
    private static EngineRuntime Runtime => EngineRuntime.Current;

    /// <summary>Asks the host to end the run after this frame; the preference store is flushed.</summary>
    public static void Quit() => Runtime.QuitRequested = true;

    public static int TargetFrameRate
    {
        get => Runtime.TargetFrameRate;
        set => Runtime.TargetFrameRate = value;
    }

    /// <summary>Keep the display from sleeping (best effort on the desktop).</summary>
    public static void KeepScreenAwake(bool awake) => Runtime.KeepScreenAwake = awake;

    public static bool IsNetworkReachable => Runtime.Network.IsReachable;

    public static int ScreenWidth => Runtime.Input.ScreenWidth;

    /// <summary>Opens an http or https address in the user's browser, without a shell and with the
    /// address passed as one argument. Anything else is refused with a warning.</summary>
    public static bool OpenUrl(string address) => Runtime.UrlOpener(address);

    internal static bool IsOpenableAddress(string address, out Uri? uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Host names set aside for examples and tests, which never lead to a page: the "example",
    /// "invalid" and "test" top-level names and example.com, .net and .org.</summary>
    internal static bool IsPlaceholderHost(string host)
    {
        string h = host.TrimEnd('.').ToLowerInvariant();
        static bool Under(string name, string domain) => name == domain || name.EndsWith("." + domain, StringComparison.Ordinal);
        return Under(h, "example") || Under(h, "invalid") || Under(h, "test") ||
            Under(h, "example.com") || Under(h, "example.net") || Under(h, "example.org");
    }

    internal static bool OpenWithSystemBrowser(string address)
    {
        if (!IsOpenableAddress(address, out var uri))
        {
            Log.Warning($"Refused to open \"{address}\": only http and https addresses are opened.");
            return false;
        }
        if (IsPlaceholderHost(uri!.Host))
        {
            // A browser would only show an error page: the address was never filled in.
            Log.Warning($"Could not open {uri.AbsoluteUri}: it is a placeholder address that leads nowhere.");
            return false;
        }
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
