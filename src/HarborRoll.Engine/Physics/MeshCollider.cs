using System.Numerics;
using HarborRoll.Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace HarborRoll.Engine.Physics;

/// <summary>A static triangle mesh (curved tracks, ramps). Uses the object's mesh renderer's mesh when
/// <see cref="Mesh"/> is not set. Triangles collide from both sides. Meant for level geometry: on an
/// object with a dynamic <see cref="RigidBody"/> it still collides, but its mass is not meaningful.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;

    private Mesh? builtMesh;
    private bool built;
    private bool warned;

    /// <summary>The mesh this collider uses now: its own, else the renderer's.</summary>
    public Mesh? EffectiveMesh => Mesh ?? Owner?.GetComponent<MeshRenderer>()?.Mesh;

    private protected override bool GeometryChanged() => !built || EffectiveMesh != builtMesh;

    private protected override void AddShapes(PhysicsBody body, Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = EffectiveMesh;
        builtMesh = mesh;
        built = true;
        var triangles = mesh == null ? null : body.World.GetTriangleMesh(mesh.Data, scale);
        if (triangles == null)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"{Owner.Path}: the mesh collider has no usable mesh ({(mesh == null ? "none set and no mesh renderer" : "no triangles")}); it collides with nothing.");
            }
            return;
        }
        var info = new ShapeInfo(this, body, ShapeKind.Triangle, IsTrigger);
        int count = triangles.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            into.Add(new OwnedTriangleShape(triangles, i, info));
        }
    }
}
