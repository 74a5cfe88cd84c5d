using System.Numerics;

namespace HarborRoll.Engine.Physics;

internal enum ShapeKind
{
    Sphere,
    Box,
    Triangle,
}

/// <summary>What the contact filters need to know about a simulation shape: the collider it was
/// built from, the body it sits on and its geometry in the body's frame.</summary>
internal sealed class ShapeInfo
{
    public ShapeInfo(Collider collider, PhysicsBody body, ShapeKind kind, bool isTrigger)
    {
        Collider = collider;
        Body = body;
        Kind = kind;
        IsTrigger = isTrigger;
    }

    public Collider Collider { get; }

    public PhysicsBody Body { get; }

    public ShapeKind Kind { get; }

    public bool IsTrigger { get; }

    /// <summary>Radius after scaling (spheres).</summary>
    public float Radius { get; init; }

    /// <summary>Centre offset in the body's frame after scaling.</summary>
    public Vector3 LocalCenter { get; init; }
}
