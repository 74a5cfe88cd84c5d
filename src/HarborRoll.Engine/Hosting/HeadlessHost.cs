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

    private MemoryTrim? trim;
    private int framesRun;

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
            trim?.AfterFrame(++framesRun, static () => true);
        }
    }

    /// <summary>
    /// Gives memory back as the window does: the C heap gets the window's policy, one collection two
    /// seconds of game time into the run returns the garbage of starting, and one at the end of each later
    /// scene's second frame returns the scene before it and the garbage of loading. Without it a run over many levels keeps whatever the collector has
    /// grown to (60 MB and more committed, most of it garbage), and its resident memory says nothing
    /// about what the levels hold. The game's own headless runs ask for it; tests and benches that time
    /// frames do not.
    /// </summary>
    public void TrimMemoryAfterSceneChanges()
    {
        if (trim != null)
        {
            return;
        }
        MemoryTrim.TuneNativeHeap();
        trim = new MemoryTrim(FrameTime);
        Runtime.Scenes.SceneLoaded += _ => trim.AfterSceneChange();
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
