using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Physics;

/// <summary>A static triangle mesh (curved tracks, ramps). Uses the object's mesh renderer's mesh when <see cref="Mesh"/> is not set.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
}
