namespace HarborRoll.Engine.Rendering;

/// <summary>The view the desktop host draws from: the object's world pose, looking along its forward axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 55f;

    public float Near = 0.1f;

    public float Far = 400f;

    public Color Background = new(0.55f, 0.78f, 0.95f);
}
