namespace HarborRoll.Game.Platform;

/// <summary>The ad client the game talks to; the platform set-up installs the desktop one at start-up.</summary>
public static class AdClient
{
    private static IAdClient current = new UnavailableAdClient();

    public static IAdClient Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
