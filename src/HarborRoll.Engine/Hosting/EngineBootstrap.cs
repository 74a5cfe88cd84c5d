using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Hosting;

/// <summary>Builds a runtime: component assemblies, the engine's meshes and the content's materials, then
/// the content (templates read ahead on workers, which name those), its systems (<see cref="SystemOrder"/>),
/// then warms physics up.</summary>
public static class EngineBootstrap
{
    /// <param name="warmUpPhysics">Run the physics warm-up now (the window runs it after its first frame).</param>
    public static EngineRuntime CreateRuntime(HostOptions options, IInputBackend input, PreferenceStore prefs, bool warmUpPhysics = true)
    {
        foreach (var a in options.ComponentAssemblies)
        {
            ComponentTypes.Register(a);
        }
        var runtime = new EngineRuntime(input, prefs)
        {
            DataDirectory = options.DataDirectory,
            FaultsAreFatal = options.FaultsAreFatal,
        };
        runtime.Network.ForcedOffline = options.Offline;
        // The first look at the network runs while the first scene loads, so a screen that asks
        // later already has an answer.
        runtime.Network.Refresh();
        // Templates are read on worker threads and name meshes and materials: those are registered first.
        Rendering.AssetLibrary.EnsureRegistered();
        Rendering.BuiltInMeshes.Register();
        string materials = Path.Combine(options.ContentDirectory, "materials.json");
        if (File.Exists(materials))
        {
            Rendering.MaterialFile.LoadOnce(materials);
        }
        runtime.Scenes.TemplatesDirectory = Path.Combine(options.ContentDirectory, "templates");
        runtime.Scenes.PreloadTemplates();
        string scenes = Path.Combine(options.ContentDirectory, "scenes");
        if (File.Exists(Path.Combine(scenes, "build.json")))
        {
            runtime.Scenes.BuildList = BuildList.Load(scenes);
        }
        SystemOrder.Install(runtime);
        Audio.ClipLibrary.EnsureRegistered();
        if (warmUpPhysics)
        {
            PhysicsWarmUp.RunOnce();
        }
        return runtime;
    }
}
