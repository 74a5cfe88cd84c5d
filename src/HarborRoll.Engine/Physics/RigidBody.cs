using System.Numerics;

namespace HarborRoll.Engine.Physics;

public enum RigidBodyConstraints
{
    None,
    FreezeAll,
}

/// <summary>
/// A dynamic (or kinematic) body simulated by the scene's physics world, shaped by the colliders on
/// the same object. After every physics step the body's pose is written to the object's transform;
/// when code moves the transform (or the transform of a parent) the body follows: a move by code
/// teleports it and keeps its velocity, a moving parent carries it and it keeps its own velocity.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;

    /// <summary>Linear drag per second (0 = none): each step keeps 1 − Drag × step time of the velocity.</summary>
    public float Drag;

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag = 0.05f;

    public bool UseGravity = true;

    /// <summary>Moved only by code (transform), never by forces.</summary>
    public bool IsKinematic;

    /// <summary>Continuous collision detection for fast small bodies (the ball).</summary>
    public bool ContinuousCollision;

    private Vector3 pendingForce;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private RigidBodyConstraints constraints;

    /// <summary>The simulation body while this component is registered with a world.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>Linear velocity in units per second. Writes apply at once; they are ignored while the
    /// body is frozen or kinematic.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.LinearVelocity : velocity;
        set
        {
            if (IsFrozen || IsKinematic)
            {
                return;
            }
            if (Body != null)
            {
                Body.LinearVelocity = value;
            }
            else
            {
                velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.SpinVelocity : angularVelocity;
        set
        {
            if (IsFrozen || IsKinematic)
            {
                return;
            }
            if (Body != null)
            {
                Body.SpinVelocity = value;
            }
            else
            {
                angularVelocity = value;
            }
        }
    }

    /// <summary>Freezing stops the body where it is: motion is zeroed, forces and gravity are ignored,
    /// and its contacts and trigger overlaps are held as they were (no events change while frozen).
    /// Releasing lets it move again from rest.</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value)
            {
                return;
            }
            constraints = value;
            pendingForce = Vector3.Zero;
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
            Body?.World.RefreshMode(Body);
        }
    }

    public bool IsFrozen => constraints == RigidBodyConstraints.FreezeAll;

    /// <summary>Adds a continuous force (newtons), summed until the next physics step, which turns it
    /// into a velocity change of force × step time / mass. Ignored while frozen or kinematic.</summary>
    public void AddForce(Vector3 force)
    {
        if (IsFrozen || IsKinematic)
        {
            return;
        }
        pendingForce += force;
    }

    /// <summary>The pose to draw this body's object at: between the last two physics steps, by the
    /// time left over in the step accumulator. False when the object is not simulated (not in a
    /// world, frozen or kinematic): draw its transform as it is.</summary>
    public bool TryGetInterpolatedPose(out Vector3 position, out Quaternion rotation)
    {
        if (Body != null)
        {
            return Body.World.TryGetInterpolatedPose(Owner, out position, out rotation);
        }
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    internal Vector3 PendingForce => pendingForce;

    internal void ClearPendingForce() => pendingForce = Vector3.Zero;

    /// <summary>Velocities kept while the component is not in a world.</summary>
    internal Vector3 StoredVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    internal Vector3 StoredAngularVelocity
    {
        get => angularVelocity;
        set => angularVelocity = value;
    }

    protected override void OnActivated() => PhysicsWorld.Register(this);

    protected override void OnDeactivated() => Body?.World.Unregister(this);

    protected override void OnDestroyed() => Body?.World.Unregister(this);
}
