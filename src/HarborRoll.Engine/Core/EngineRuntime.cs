namespace HarborRoll.Engine;

/// <summary>
/// Everything one run of the engine owns: clock, scheduler, scenes, store, input and the subsystems.
/// One runtime is current at a time; components reach it through the static services
/// (<see cref="SceneManager"/>, <see cref="Prefs"/>, <see cref="Input"/>, <see cref="Time"/>, <see cref="Application"/>).
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? current;
    private readonly List<IEngineSystem> systems = new();

    public EngineRuntime(IInputBackend input, PreferenceStore prefs)
    {
        Input = input;
        Prefs = prefs;
        Clock = new FrameClock();
        Scheduler = new Scheduler(Clock);
        Scenes = new SceneDirector();
        Dispatcher = new MainThreadDispatcher();
        current?.Dispose();
        current = this;
        Dispatcher.BindToCurrentThread();
    }

    public static EngineRuntime Current => current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static bool HasCurrent => current != null;

    public FrameClock Clock { get; }

    public Scheduler Scheduler { get; }

    public SceneDirector Scenes { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public PreferenceStore Prefs { get; }

    public IInputBackend Input { get; set; }

    public NetworkStatus Network { get; set; } = new();

    public string? DataDirectory { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game time per real second: 0 holds the game (physics, updates' time, routines), 2 runs it
    /// twice as fast. Input and the UI go on at any scale.</summary>
    public float TimeScale { get; set; } = 1f;

    public bool KeepScreenAwake { get; set; }

    public bool QuitRequested { get; set; }

    /// <summary>Rethrow faults raised in components (tests) instead of logging and going on.</summary>
    public bool FaultsAreFatal { get; set; }

    /// <summary>Opens a web address; the desktop uses the system browser, tests record the call.</summary>
    public Func<string, bool> UrlOpener { get; set; } = Application.OpenWithSystemBrowser;

    public IReadOnlyList<IEngineSystem> Systems => systems;

    public void AddSystem(IEngineSystem system) => systems.Add(system);

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// One frame: clock, input, posted actions, start hooks, systems (UI events, physics), component
    /// updates, the scheduler pass (routines, delayed and repeating calls), systems' after-update,
    /// delayed destroys and scene changes, then the preference store is written if it changed.
    /// </summary>
    public void RunFrame(float rawDeltaSeconds)
    {
        if (!Dispatcher.IsMainThread)
        {
            // The frame loop moved (a test that awaited and goes on on another thread): that thread is
            // the main thread from now on.
            Dispatcher.BindToCurrentThread();
        }
        Clock.BeginFrame(rawDeltaSeconds * TimeScale);
        float dt = Clock.DeltaTime;
        Input.BeginFrame(dt);
        Dispatcher.RunPending();
        Scenes.RunStarts();
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].BeforeUpdate(dt);
        }
        Scenes.RunUpdates(dt);
        Scheduler.RunPass();
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].AfterUpdate(dt);
        }
        Scenes.EndFrame(Clock.Time);
        Prefs.FlushAtFrameEnd();
    }

    public void Dispose()
    {
        if (current != this)
        {
            return;
        }
        try
        {
            Scenes.UnloadAll();
        }
        finally
        {
            Prefs.Flush();
            foreach (var s in systems)
            {
                (s as IDisposable)?.Dispose();
            }
            current = null;
            MainThreadCheck.Release();
        }
    }
}
