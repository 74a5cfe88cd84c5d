using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HarborRoll.Engine.Physics;

/// <summary>A simulation shape that knows which of our colliders it belongs to.</summary>
internal interface IOwnedShape
{
    ShapeInfo Info { get; }
}

internal sealed class OwnedSphereShape : SphereShape, IOwnedShape
{
    public OwnedSphereShape(float radius, ShapeInfo info) : base(radius)
    {
        Info = info;
    }

    public ShapeInfo Info { get; }
}

internal sealed class OwnedBoxShape : BoxShape, IOwnedShape
{
    public OwnedBoxShape(JVector size, ShapeInfo info) : base(size)
    {
        Info = info;
    }

    public ShapeInfo Info { get; }
}

/// <summary>A sphere or box moved off the body's origin (a collider with a centre offset).</summary>
internal sealed class OwnedOffsetShape : TransformedShape, IOwnedShape
{
    public OwnedOffsetShape(RigidBodyShape shape, JVector translation, ShapeInfo info) : base(shape, translation)
    {
        Info = info;
    }

    public ShapeInfo Info { get; }
}

internal sealed class OwnedTriangleShape : TriangleShape, IOwnedShape
{
    public OwnedTriangleShape(TriangleMesh mesh, int index, ShapeInfo info) : base(mesh, index)
    {
        Info = info;
    }

    public ShapeInfo Info { get; }
}
