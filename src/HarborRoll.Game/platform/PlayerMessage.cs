namespace HarborRoll.Game.Platform;

/// <summary>
/// A short message for the player, shown for a moment at the top of the window over everything else
/// (it takes no input). Without the platform's overlays (a bare test host) nothing is shown.
/// </summary>
public static class PlayerMessage
{
    public const string NoVideo = "No video right now \u2014 try again in a moment";

    public const string PageNotOpened = "Could not open the page";

    /// <summary>How long a message stays up.</summary>
    public const double Seconds = 2.5;

    /// <summary>Shows the message; the same message asked for again while it is up stays up longer instead of doubling.</summary>
    public static void Show(string text) => PlatformSetup.Overlays?.NotifyOnce(text, Seconds);
}
