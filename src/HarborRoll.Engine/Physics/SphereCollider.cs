using System.Numerics;

namespace HarborRoll.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public Vector3 Center;
}
