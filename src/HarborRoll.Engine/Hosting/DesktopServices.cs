namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Hooks into the desktop host's start and end, for device set-up that belongs to other parts of the
/// engine (the sound device, fonts). Handlers run on the main thread.
/// </summary>
public static class DesktopServices
{
    /// <summary>After the window opened, before the runtime is made.</summary>
    public static event Action? WindowOpened;

    /// <summary>After the runtime and the game's set-up exist, before the start scene loads.</summary>
    public static event Action<EngineRuntime>? RuntimeReady;

    /// <summary>After the runtime was disposed (the store flushed), before the window closes.</summary>
    public static event Action? WindowClosing;

    internal static void RaiseWindowOpened() => WindowOpened?.Invoke();

    internal static void RaiseRuntimeReady(EngineRuntime runtime) => RuntimeReady?.Invoke(runtime);

    internal static void RaiseWindowClosing() => WindowClosing?.Invoke();
}
