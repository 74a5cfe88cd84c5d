/*
 * Supplies the base collider with one simulation box per build and remembers the fields used, so
 * NeedsRebuild notices later edits.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HarborRoll.Engine.Physics;

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size in local units (scaled by the object's scale).</summary>
    public Vector3 Size = Vector3.One;

    public Vector3 Center;

    /// <summary>
    /// NaN equals nothing, so GeometryChanged stays true until the first build.
    /// </summary>
    private Vector3 builtSize = new(float.NaN);
    private Vector3 builtCenter;

    private protected override bool GeometryChanged() => Size != builtSize || Center != builtCenter;

    private protected override void AddShapes(PhysicsBody body, Vector3 scale, List<RigidBodyShape> into)
    {
        builtSize = Size;
        builtCenter = Center;
        // Mirrored scales must not give negative extents, nor flat ones zero: size (2, 0, 1) at
        // scale (-1, 1, 1) becomes (2, 0.001, 1).
        var size = Vector3.Max(Vector3.Abs(Size * scale), new Vector3(MinimumExtent));
        var center = Center * scale;
        var info = new ShapeInfo(this, body, ShapeKind.Box, IsTrigger) { LocalCenter = center };
        into.Add(center == Vector3.Zero
            ? new OwnedBoxShape(size, info)
            : new OwnedOffsetShape(new BoxShape(size), center, info));
    }
}
