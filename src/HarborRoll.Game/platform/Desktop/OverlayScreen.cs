using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// A full-window screen over the game (an advert, a leaderboard): while one is open it takes every
/// click and key, and the game sees none. It is closed once and then leaves the stack.
/// </summary>
public abstract class OverlayScreen
{
    public bool IsClosed { get; private set; }

    /// <summary>Seconds since the screen opened.</summary>
    public double Age { get; private set; }

    /// <summary>Called once, on the main thread, when the screen closes.</summary>
    public event Action? Closed;

    public void Update(float deltaTime, OverlayInput input, OverlayLayout layout)
    {
        if (IsClosed)
        {
            return;
        }
        Age += deltaTime;
        OnUpdate(deltaTime, input, layout);
    }

    public abstract void Draw(IOverlaySurface surface, OverlayLayout layout);

    /// <summary>Closes the screen (also when the advert behind it is destroyed).</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }
        IsClosed = true;
        Closed?.Invoke();
    }

    protected abstract void OnUpdate(float deltaTime, OverlayInput input, OverlayLayout layout);
}
