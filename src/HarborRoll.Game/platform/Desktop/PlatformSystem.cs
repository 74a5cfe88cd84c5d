using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The platform's place in the frame: the overlays read the window's input and move on, then the
/// worker runs the network work that fell due (its events reach the game at the start of the next frame).
/// </summary>
public sealed class PlatformSystem : IEngineSystem, IDisposable
{
    private readonly EngineRuntime runtime;

    public PlatformSystem(EngineRuntime runtime, PlatformWorker worker, OverlayStack overlays, OverlayInputFilter filter)
    {
        this.runtime = runtime;
        Worker = worker;
        Overlays = overlays;
        Filter = filter;
    }

    public OverlayInputFilter Filter { get; }

    public PlatformWorker Worker { get; }

    public OverlayStack Overlays { get; }

    public void BeforeUpdate(float deltaTime)
    {
        // Input devices set up after the platform (the window's own input) go under the filter.
        if (runtime.Input != Filter)
        {
            Filter.Inner = runtime.Input;
            runtime.Input = Filter;
        }
        Overlays.Update(deltaTime, Filter.Inner);
        Worker.Advance(deltaTime);
    }

    public void AfterUpdate(float deltaTime)
    {
    }

    public void Dispose() => Worker.Dispose();
}
