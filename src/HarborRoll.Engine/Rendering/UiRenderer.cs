namespace HarborRoll.Engine.Rendering;

/// <summary>Draws the screen-space UI over the 3D frame (canvases, labels, images, buttons).</summary>
public static class UiRenderer
{
    /// <summary>Called by the desktop host after the 3D pass, with the frame's size in pixels.</summary>
    public static void Draw(EngineRuntime runtime, int width, int height)
    {
    }
}
