namespace HarborRoll.Game.Platform;

/// <summary>The facade the game talks to; the host installs the desktop one at start-up.</summary>
public static class GameServices
{
    public static IGameServices Current { get; set; } = new RecordingGameServices();
}
