using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>Something drawn over the game that takes no input: a banner, a notification.</summary>
public interface IOverlayLayer
{
    /// <summary>False once the layer is gone for good; the stack then drops it.</summary>
    bool IsAlive { get; }

    void Update(float deltaTime);

    void Draw(IOverlaySurface surface, OverlayLayout layout);
}
