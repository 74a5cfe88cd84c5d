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
