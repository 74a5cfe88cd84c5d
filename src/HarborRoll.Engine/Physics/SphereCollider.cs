/*
 * Builds one simulation shape from the radius and centre, keeping the values used so that a later
 * edit shows as a difference.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HarborRoll.Engine.Physics;

/// <summary>A sphere. The radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public Vector3 Center;

    /// <summary>
    /// NaN equals nothing, so GeometryChanged returns true until AddShapes has run.
    /// </summary>
    private float builtRadius = float.NaN;
    private Vector3 builtCenter;

    private protected override bool GeometryChanged() => Radius != builtRadius || Center != builtCenter;

    private protected override void AddShapes(PhysicsBody body, Vector3 scale, List<RigidBodyShape> into)
    {
        builtRadius = Radius;
        builtCenter = Center;
        var abs = Vector3.Abs(scale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5, unless MinimumExtent is larger.
        float radius = MathF.Max(MathF.Abs(Radius) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)), MinimumExtent);
        // Scaled per axis with its sign, unlike the radius, so a negative scale mirrors the
        // offset.
        var center = Center * scale;
        var info = new ShapeInfo(this, body, ShapeKind.Sphere, IsTrigger) { Radius = radius, LocalCenter = center };
        into.Add(center == Vector3.Zero
            ? new OwnedSphereShape(radius, info)
            : new OwnedOffsetShape(new SphereShape(radius), center, info));
    }
}
