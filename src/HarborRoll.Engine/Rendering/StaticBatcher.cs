using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Merges still level geometry per material and per square of the ground plan (<see cref="CellSize"/>
/// units a side), so that a level of hundreds of pieces costs a few dozen draw calls and the squares
/// out of view are not drawn at all. A renderer joins a batch when it is marked static, or when neither its object nor an
/// ancestor has a rigid body and its transform has not changed (by <see cref="Transform.Version"/>) for a few frames. It leaves
/// when it moves, changes mesh or material, is disabled or destroyed; its batch is rebuilt before the
/// next draw. Objects that keep moving after being merged are drawn one by one from then on.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Frames an unmarked object must keep still before it is merged.</summary>
    public const int SettleFrames = 2;

    /// <summary>After this many moves out of a batch (or changes of mesh or material) an object stays
    /// dynamic (marked static or not).</summary>
    public const int MaxMovesAfterMerge = 3;

    /// <summary>The side of a square of the ground plan that one batch covers, in world units: small
    /// enough that what lies behind the camera or past the fog is left out, large enough that a level
    /// needs few draw calls. Squares are centred on the origin.</summary>
    public const float CellSize = 48f;

    /// <summary>The side of the squares round pieces (meshes with coarser levels) are merged in: smaller,
    /// so that a batch's nearest point, which picks how finely all of it is drawn, stays near its members.</summary>
    public const float RoundCellSize = 24f;

    private readonly Dictionary<(Material, int, int, bool), StaticBatch> byMaterial = new();
    private readonly List<StaticBatch> batches = new();

    public List<StaticBatch> Batches => batches;

    public int Rebuilds { get; private set; }

    /// <summary>Drops members that are no longer still, drawn or the same.</summary>
    public void Validate()
    {
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var members = batch.Members;
            for (int i = members.Count - 1; i >= 0; i--)
            {
                var r = members[i];
                int version = r.Transform.Version;
                if (r.IsActiveAndEnabled && r.Mesh == r.BatchedMesh && r.Material == batch.Material && version == r.SeenVersion)
                {
                    continue;
                }
                members[i] = members[^1];
                members.RemoveAt(members.Count - 1);
                r.Batch = null;
                r.BatchedMesh = null;
                r.BatchedMaterial = null;
                batch.Dirty = true;
                if (version != r.SeenVersion)
                {
                    r.MovesAfterMerge++;
                    r.StillFrames = 0;
                    r.SeenVersion = version;
                }
                else if (r.IsActiveAndEnabled)
                {
                    // A new mesh or material counts as a move: a lamp that blinks by swapping its
                    // material would otherwise leave one batch and join another at every blink, two
                    // rebuilds each time, for as long as it blinks.
                    r.MovesAfterMerge++;
                }
            }
        }
    }

    /// <summary>Looks at a drawable renderer outside any batch; returns true when it joined one.</summary>
    public bool Offer(MeshRenderer r)
    {
        int version = r.Transform.Version;
        if (version != r.SeenVersion)
        {
            r.SeenVersion = version;
            r.StillFrames = 0;
        }
        else if (r.StillFrames < int.MaxValue)
        {
            r.StillFrames++;
        }
        if (r.MovesAfterMerge >= MaxMovesAfterMerge)
        {
            return false;
        }
        if (!r.Static && (r.StillFrames < SettleFrames || HasRigidBody(r.Owner)))
        {
            return false;
        }
        var material = r.Material!;
        // Round meshes go into batches of their own, built again in coarser versions for the distance.
        bool detailed = r.Mesh!.Data.Coarser != null;
        var cell = CellOf(r, detailed ? RoundCellSize : CellSize);
        if (!byMaterial.TryGetValue((material, cell.X, cell.Z, detailed), out var batch))
        {
            batch = new StaticBatch(material, cell, detailed);
            byMaterial[(material, cell.X, cell.Z, detailed)] = batch;
            batches.Add(batch);
        }
        batch.Members.Add(r);
        batch.Dirty = true;
        r.Batch = batch;
        r.BatchedMesh = r.Mesh;
        r.BatchedMaterial = material;
        return true;
    }

    /// <summary>Rebuilds the GPU meshes of batches whose members changed.</summary>
    public void RebuildDirty()
    {
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!batch.Dirty)
            {
                continue;
            }
            batch.Dirty = false;
            batch.Gpu = null;
            Rebuilds++;
            if (batch.Members.Count == 0)
            {
                continue;
            }
            batch.Versions[0] = Build(batch, 0);
            for (int v = 1; v < batch.Versions.Length; v++)
            {
                batch.Versions[v] = SameLevels(batch, v - 1, v) ? batch.Versions[v - 1] : Build(batch, v);
            }
            Measure(batch);
        }
    }

    /// <summary>A batch's version: each member at the level it is drawn at in that version's band.</summary>
    private static GpuMesh Build(StaticBatch batch, int version)
    {
        var gpu = new GpuMesh(TextureMapping.Mesh);
        var writer = new GpuMesh.MeshWriter(gpu);
        float patternScale = batch.Material.Pattern == SurfacePattern.None ? 1f : batch.Material.PatternScale;
        foreach (var r in batch.Members)
        {
            var bake = new GpuMesh.CoordinateBake(Vector3.Abs(r.Transform.LossyScale), patternScale);
            writer.Add(MemberLevel(r, version), r.Transform.WorldMatrix, bake);
        }
        writer.Finish();
        return gpu;
    }

    /// <summary>The level a member is drawn at in a version of its batch.</summary>
    internal static MeshData MemberLevel(MeshRenderer r, int version)
    {
        var data = r.BatchedMesh!.Data;
        if (version == 0)
        {
            return data;
        }
        var scale = Vector3.Abs(r.Transform.LossyScale);
        return LevelOfDetail.Pick(data, MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), LevelOfDetail.BatchBands[version - 1]);
    }

    private static bool SameLevels(StaticBatch batch, int a, int b)
    {
        foreach (var r in batch.Members)
        {
            if (!ReferenceEquals(MemberLevel(r, a), MemberLevel(r, b)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The square of the ground plan an object's position falls in.</summary>
    internal static (int X, int Z) CellOf(MeshRenderer r, float size)
    {
        var p = r.Transform.Position;
        return ((int)MathF.Floor(Math.Clamp(p.X / size + 0.5f, -1e6f, 1e6f)), (int)MathF.Floor(Math.Clamp(p.Z / size + 0.5f, -1e6f, 1e6f)));
    }

    /// <summary>Sets the batch's sphere around its members as they stand.</summary>
    internal static void Measure(StaticBatch batch)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in batch.Members)
        {
            var data = (r.BatchedMesh ?? r.Mesh!).Data;
            var (lo, hi) = WorldBox(data.BoundsMin, data.BoundsMax, r.Transform.WorldMatrix);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        batch.Centre = batch.Members.Count > 0 ? (min + max) * 0.5f : Vector3.Zero;
        batch.Radius = batch.Members.Count > 0 ? ((max - min) * 0.5f).Length() : 0f;
    }

    /// <summary>The world-space box around a local box carried by a matrix.</summary>
    private static (Vector3 Min, Vector3 Max) WorldBox(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var h = (max - min) * 0.5f;
        var extent = Vector3.Abs(new Vector3(world.M11, world.M12, world.M13) * h.X) +
            Vector3.Abs(new Vector3(world.M21, world.M22, world.M23) * h.Y) +
            Vector3.Abs(new Vector3(world.M31, world.M32, world.M33) * h.Z);
        return (centre - extent, centre + extent);
    }

    /// <summary>A rigid body on the object or above it: physics may move it at any time.</summary>
    private static bool HasRigidBody(SceneObject owner)
    {
        for (var o = owner; o != null; o = o.Parent)
        {
            if (o.GetComponent<RigidBody>() != null)
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var b in batches)
        {
            foreach (var r in b.Members)
            {
                r.Batch = null;
                r.BatchedMesh = null;
                r.BatchedMaterial = null;
            }
            b.Dispose();
        }
        batches.Clear();
        byMaterial.Clear();
    }
}
