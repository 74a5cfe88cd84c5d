using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Hosting;

/// <summary>Builds a runtime: component assemblies, the engine's meshes, the content's materials and the
/// clip library, then the content (templates read ahead on workers, which name those), its systems
/// (<see cref="SystemOrder"/>), then warms physics up.</summary>
public static class EngineBootstrap
{
    /// <param name="warmUpPhysics">Run the physics warm-up now (the window runs it after its first frame).</param>
    public static EngineRuntime CreateRuntime(HostOptions options, IInputBackend input, PreferenceStore prefs, bool warmUpPhysics = true)
    {
        RegisterContent(options);
        var runtime = new EngineRuntime(input, prefs)
        {
            DataDirectory = options.DataDirectory,
            FaultsAreFatal = options.FaultsAreFatal,
        };
        runtime.Network.ForcedOffline = options.Offline;
        // The first look at the network runs while the first scene loads, so a screen that asks
        // later already has an answer.
        runtime.Network.Refresh();
        runtime.Scenes.TemplatesDirectory = Path.Combine(options.ContentDirectory, "templates");
        runtime.Scenes.PreloadTemplates();
        string scenes = Path.Combine(options.ContentDirectory, "scenes");
        if (File.Exists(Path.Combine(scenes, "build.json")))
        {
            runtime.Scenes.BuildList = BuildList.Load(scenes);
        }
        SystemOrder.Install(runtime);
        if (warmUpPhysics)
        {
            PhysicsWarmUp.RunOnce();
        }
        return runtime;
    }

    /// <summary>
    /// Makes every name a scene file may use known: component classes, the engine's meshes, the content's
    /// materials and the clip library (once per process; later calls add nothing). Runs before anything
    /// reads a scene file, on the main thread or a worker: the template preload checks templates on
    /// worker threads, where a mesh registered a moment later would read as missing.
    /// </summary>
    public static void RegisterContent(HostOptions options)
    {
        foreach (var a in options.ComponentAssemblies)
        {
            ComponentTypes.Register(a);
        }
        Rendering.AssetLibrary.EnsureRegistered();
        Rendering.BuiltInMeshes.Register();
        string materials = Path.Combine(options.ContentDirectory, "materials.json");
        if (File.Exists(materials))
        {
            Rendering.MaterialFile.LoadOnce(materials);
        }
        Audio.ClipLibrary.EnsureRegistered();
    }
}
