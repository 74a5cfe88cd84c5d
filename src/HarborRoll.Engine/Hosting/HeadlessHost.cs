using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Runs the real frame loop with no window, no audio device and no GPU, at a fixed frame time, with
/// scripted input. Tests and the route bot drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HostOptions options)
    {
        Options = options;
        Script = new ScriptedInput(options.ScreenWidth, options.ScreenHeight);
        var prefs = options.DataDirectory == null ? new PreferenceStore() : PreferenceStore.Open(options.DataDirectory);
        Runtime = EngineBootstrap.CreateRuntime(options, Script, prefs);
    }

    public HostOptions Options { get; }

    public EngineRuntime Runtime { get; }

    public ScriptedInput Script { get; }

    public float FrameTime => Options.FixedFrameTime;

    public Scene Start(int sceneNumber) => Runtime.Scenes.LoadNow(sceneNumber);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Runtime.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames for the given game seconds (rounded up to whole frames).</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames. Returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}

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

/// <summary>Builds a runtime with its systems in frame order.</summary>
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
        runtime.Scenes.TemplatesDirectory = Path.Combine(options.ContentDirectory, "templates");
        runtime.Scenes.PreloadTemplates();
        string scenes = Path.Combine(options.ContentDirectory, "scenes");
        if (File.Exists(Path.Combine(scenes, "build.json")))
        {
            runtime.Scenes.BuildList = BuildList.Load(scenes);
        }
        runtime.AddSystem(new UI.UiSystem());
        runtime.AddSystem(new PhysicsSystem(runtime.Scenes));
        runtime.AddSystem(new Audio.AudioFrameSystem());
        Rendering.AssetLibrary.EnsureRegistered();
        Rendering.BuiltInMeshes.Register();
        string materials = Path.Combine(options.ContentDirectory, "materials.json");
        if (File.Exists(materials))
        {
            Rendering.MaterialFile.LoadOnce(materials);
        }
        Audio.ClipLibrary.EnsureRegistered();
        if (warmUpPhysics)
        {
            PhysicsWarmUp.RunOnce();
        }
        return runtime;
    }
}
