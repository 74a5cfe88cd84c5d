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

    /// <summary>Store notices (a save that could not be used) not yet shown.</summary>
    private readonly List<string> pendingNotices = new();

    /// <summary>Shows <paramref name="notice"/> once at the top of the window, when there is one.</summary>
    public void AddNotice(string? notice)
    {
        if (notice != null && !pendingNotices.Contains(notice))
        {
            pendingNotices.Add(notice);
        }
    }

    public void BeforeUpdate(float deltaTime)
    {
        if (pendingNotices.Count > 0)
        {
            foreach (var notice in pendingNotices)
            {
                Overlays.Notify(notice, 6.0);
            }
            pendingNotices.Clear();
        }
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
