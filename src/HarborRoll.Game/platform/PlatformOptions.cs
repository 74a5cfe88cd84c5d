namespace HarborRoll.Game.Platform;

/// <summary>Command-line choices for the platform, set before the game is installed.</summary>
public static class PlatformOptions
{
    /// <summary>The --ads option; null keeps the settings file's mode.</summary>
    [field: ProcessWide]
    public static AdMode? AdMode { get; set; }
}
