using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HarborRoll.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Solid or trigger; a disabled collider generates nothing.
/// The colliders of an object with an active <see cref="RigidBody"/> move with that body; the
/// colliders of an object without one are level geometry: static, or kinematic once code moves the
/// object's transform. The object's scale applies to the shape. Changing a field takes effect at the
/// next physics step.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports bodies entering it (trigger entered) and never pushes anything.</summary>
    public bool IsTrigger;

    public float Friction = 0.6f;

    public float Restitution;

    private bool builtTrigger;
    private float seenFriction = float.NaN;
    private float seenRestitution = float.NaN;

    /// <summary>The body this collider's shapes sit on while it is registered with a world.</summary>
    internal PhysicsBody? Body { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = new();

    protected sealed override void OnActivated() => PhysicsWorld.Register(this);

    protected sealed override void OnDeactivated() => Body?.World.Unregister(this);

    protected sealed override void OnDestroyed() => Body?.World.Unregister(this);

    /// <summary>True when a field that shapes are built from changed since they were built.</summary>
    internal bool NeedsRebuild() => builtTrigger != IsTrigger || GeometryChanged();

    /// <summary>True when friction or bounce changed since the body last took them.</summary>
    internal bool MaterialChanged => Friction != seenFriction || Restitution != seenRestitution;

    internal void MarkMaterialSeen()
    {
        seenFriction = Friction;
        seenRestitution = Restitution;
    }

    /// <summary>Makes this collider's shapes for <paramref name="body"/> at the given lossy scale.</summary>
    internal void BuildShapes(PhysicsBody body, Vector3 scale)
    {
        Shapes.Clear();
        builtTrigger = IsTrigger;
        AddShapes(body, scale, Shapes);
    }

    private protected abstract bool GeometryChanged();

    private protected abstract void AddShapes(PhysicsBody body, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>The smallest extent a shape is given, so that a zero size or scale stays valid.</summary>
    private protected const float MinimumExtent = 1e-3f;
}
