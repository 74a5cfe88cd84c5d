using System.Numerics;

namespace HarborRoll.Engine.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full size in local units (scaled by the object's scale).</summary>
    public Vector3 Size = Vector3.One;

    public Vector3 Center;
}
