namespace HarborRoll.Engine.Physics;

/// <summary>A collision shape on a scene object. Solid or trigger; a disabled collider generates nothing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    public float Friction = 0.6f;

    public float Restitution;
}
