using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The platform's place in the frame: the overlays read the window's input and move on, then the
/// worker runs the network work that fell due (its events reach the game at the start of the next frame).
/// </summary>
public sealed class PlatformSystem : IEngineSystem, IDisposable
{
    private readonly IInputBackend rawInput;

    public PlatformSystem(PlatformWorker worker, OverlayStack overlays, IInputBackend rawInput)
    {
        Worker = worker;
        Overlays = overlays;
        this.rawInput = rawInput;
    }

    public PlatformWorker Worker { get; }

    public OverlayStack Overlays { get; }

    public void BeforeUpdate(float deltaTime)
    {
        Overlays.Update(deltaTime, rawInput);
        Worker.Advance(deltaTime);
    }

    public void AfterUpdate(float deltaTime)
    {
    }

    public void Dispose() => Worker.Dispose();
}
