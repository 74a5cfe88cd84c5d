namespace HarborRoll.Engine.Hosting;

/// <summary>Options shared by the headless and desktop hosts.</summary>
public sealed class HostOptions
{
    /// <summary>Folder that holds "scenes" and "templates".</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>The game's name: the window's title (on X11 also its class, which desktop entries match)
    /// and the name messages about the window use.</summary>
    public string Title { get; init; } = "Game";

    public string? DataDirectory { get; init; }

    public float FixedFrameTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public bool Offline { get; init; }

    public bool FaultsAreFatal { get; init; }

    /// <summary>Assemblies whose components scene files may name (besides the engine's).</summary>
    public IReadOnlyList<System.Reflection.Assembly> ComponentAssemblies { get; init; } = [];
}
