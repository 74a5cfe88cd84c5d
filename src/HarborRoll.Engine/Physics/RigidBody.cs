using System.Numerics;

namespace HarborRoll.Engine.Physics;

public enum RigidBodyConstraints
{
    None,
    FreezeAll,
}

/// <summary>A dynamic (or kinematic) body simulated by the scene's physics world.</summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag;

    public float AngularDrag = 0.05f;

    public bool UseGravity = true;

    /// <summary>Moved only by code (transform), never by forces.</summary>
    public bool IsKinematic;

    /// <summary>Continuous collision detection for fast small bodies (the ball).</summary>
    public bool ContinuousCollision;

    private Vector3 pendingForce;
    private Vector3 velocity;

    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public Vector3 AngularVelocity { get; set; }

    public RigidBodyConstraints Constraints { get; set; }

    /// <summary>Adds a continuous force (newtons), summed until the next physics step.</summary>
    public void AddForce(Vector3 force) => pendingForce += force;

    internal Vector3 PendingForce => pendingForce;
}
