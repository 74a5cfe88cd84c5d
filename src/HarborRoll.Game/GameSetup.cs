using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game;

/// <summary>Wires the game's components and content into a host.</summary>
public static class GameSetup
{
    private static readonly object ContentGate = new();
    private static bool materialsLoaded;

    /// <summary>The content folder copied next to the game's assemblies.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static HostOptions CreateHostOptions(string? dataDirectory, bool offline, bool faultsAreFatal = false)
    {
        LoadMaterials();
        return new()
        {
            ContentDirectory = ContentDirectory,
            DataDirectory = dataDirectory,
            Offline = offline,
            FaultsAreFatal = faultsAreFatal,
            ComponentAssemblies = [typeof(GameSetup).Assembly],
        };
    }

    /// <summary>Reads content/materials.json into the asset library, once per process, so that
    /// scene files can name the materials (both hosts build their options here first).</summary>
    public static void LoadMaterials()
    {
        lock (ContentGate)
        {
            if (materialsLoaded)
            {
                return;
            }
            AssetLibrary.EnsureRegistered();
            int count = MaterialFile.Load(Path.Combine(ContentDirectory, "materials.json"));
            Log.Debug($"Loaded {count} materials.");
            materialsLoaded = true;
        }
    }

    /// <summary>Game-level services that need a live runtime.</summary>
    public static void Install(EngineRuntime runtime)
    {
        Platform.PlatformSetup.Install(runtime);
        ScenePrefetch.Attach(runtime);
    }
}
