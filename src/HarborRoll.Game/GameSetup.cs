using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Game;

/// <summary>Wires the game's components and content into a host.</summary>
public static class GameSetup
{
    /// <summary>The window's title (also its X11 class, which the desktop entry's StartupWMClass matches).</summary>
    public const string Title = "HarborRoll";

    /// <summary>The folder under the per-user data directory that holds saves and the log.</summary>
    public const string DataFolderName = "HarborRoll";

    /// <summary>The content folder copied next to the game's assemblies.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static HostOptions CreateHostOptions(string? dataDirectory, bool offline, bool faultsAreFatal = false, float frameTime = 1f / 60f)
    {
        RegisterAssets();
        LoadMaterials();
        RegisterLevelFormat();
        return new()
        {
            ContentDirectory = ContentDirectory,
            Title = Title,
            DataDirectory = dataDirectory,
            FixedFrameTime = frameTime,
            Offline = offline,
            FaultsAreFatal = faultsAreFatal,
            ComponentAssemblies = [typeof(GameSetup).Assembly],
        };
    }

    /// <summary>Reads content/materials.json into the asset library, once per process (the same
    /// once-guard the engine's bootstrap uses), so that scene files can name the materials.</summary>
    public static void LoadMaterials()
    {
        AssetLibrary.EnsureRegistered();
        MaterialFile.LoadOnce(Path.Combine(ContentDirectory, "materials.json"));
    }

    /// <summary>The game's sounds, prop meshes, icons and skin swatches, registered with the engine's
    /// libraries by name (once per process; scene files name them).</summary>
    public static void RegisterAssets() => Media.GameAssets.Register();

    /// <summary>Level descriptions (".level") are read through the level expander wherever scenes load.</summary>
    public static void RegisterLevelFormat() => SceneFileLoader.RegisterTranslator(".level", Level.LevelExpander.Expand);

    /// <summary>Game-level services that need a live runtime.</summary>
    public static void Install(EngineRuntime runtime)
    {
        RegisterAssets();
        var platform = Platform.PlatformSetup.Install(runtime);
        var records = runtime.DataDirectory != null ? Records.LevelRecords.Open(runtime.DataDirectory) : Records.LevelRecords.InMemory();
        Records.LevelRecords.Current = records;
        platform.AddNotice(records.Notice);
        Replay.ReplayStore.Current = runtime.DataDirectory != null ? Replay.ReplayStore.Open(runtime.DataDirectory) : Replay.ReplayStore.InMemory();
        Replay.ReplayHooks.Attach(runtime);
        ScenePrefetch.Attach(runtime);
    }
}
