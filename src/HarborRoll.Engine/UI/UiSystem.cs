namespace HarborRoll.Engine.UI;

/// <summary>Turns pointer input into button presses, slider drags and joystick moves, before the updates.</summary>
public sealed class UiSystem : IEngineSystem
{
    /// <summary>The control pressed last (the currently selected control).</summary>
    public static SceneObject? SelectedControl { get; internal set; }

    public void BeforeUpdate(float deltaTime)
    {
    }

    public void AfterUpdate(float deltaTime)
    {
    }
}
