using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;

namespace HarborRoll.Game;

/// <summary>Wires the game's components and content into a host.</summary>
public static class GameSetup
{
    /// <summary>The content folder copied next to the game's assemblies.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static HostOptions CreateHostOptions(string? dataDirectory, bool offline, bool faultsAreFatal = false) => new()
    {
        ContentDirectory = ContentDirectory,
        DataDirectory = dataDirectory,
        Offline = offline,
        FaultsAreFatal = faultsAreFatal,
        ComponentAssemblies = [typeof(GameSetup).Assembly],
    };

    /// <summary>Game-level services that need a live runtime.</summary>
    public static void Install(EngineRuntime runtime)
    {
        Platform.PlatformSetup.Install(runtime);
    }
}
