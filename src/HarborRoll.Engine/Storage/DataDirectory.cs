namespace HarborRoll.Engine;

/// <summary>Where a game keeps its files: the --data-dir option, else the per-user data directory
/// (XDG_DATA_HOME or ~/.local/share on Linux, %APPDATA% on Windows, Application Support on macOS).</summary>
public static class DataDirectory
{
    /// <summary>The folder for <paramref name="appFolder"/> (the game's folder name under the per-user
    /// data directory), or <paramref name="overrideDir"/> when one is given.</summary>
    public static string Resolve(string appFolder, string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, appFolder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appFolder);
    }
}
