using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>The still renderers of one material in one square of the level's ground plan, merged into
/// one GPU mesh in world space, with the sphere around them (the renderer skips it when out of view).</summary>
internal sealed class StaticBatch : IDisposable
{
    public StaticBatch(Material material, (int X, int Z) cell, bool detailed = false)
    {
        Material = material;
        Cell = cell;
        Detailed = detailed;
        Versions = new GpuMesh?[detailed ? LevelOfDetail.BatchBands.Length + 1 : 1];
    }

    /// <summary>Its members are round meshes with coarser levels: it is built in coarser versions too.</summary>
    public bool Detailed { get; }

    /// <summary>The GPU meshes of the batch: 0 with every member at its finest, then (detailed batches)
    /// one for each of <see cref="LevelOfDetail.BatchBands"/>, each member at the coarsest level that
    /// holds in that band. A version that would be the same as the one before it is that one.</summary>
    public GpuMesh?[] Versions { get; }

    public Material Material { get; }

    /// <summary>The square of <see cref="StaticBatcher.CellSize"/> units its members' positions fall in.</summary>
    public (int X, int Z) Cell { get; }

    public List<MeshRenderer> Members { get; } = new();

    /// <summary>The finest version (null while nothing is built).</summary>
    public GpuMesh? Gpu
    {
        get => Versions[0];
        set
        {
            DisposeVersions();
            Versions[0] = value;
        }
    }

    /// <summary>Members changed since the GPU mesh was built.</summary>
    public bool Dirty { get; set; }

    /// <summary>The centre of the box around the members as last built, in world space.</summary>
    public Vector3 Centre { get; set; }

    /// <summary>The radius of the sphere around that box (0 while nothing is built).</summary>
    public float Radius { get; set; }

    public void Dispose() => DisposeVersions();

    private void DisposeVersions()
    {
        for (int v = 0; v < Versions.Length; v++)
        {
            var gpu = Versions[v];
            if (gpu != null && (v == 0 || !ReferenceEquals(gpu, Versions[v - 1])))
            {
                gpu.Dispose();
            }
            Versions[v] = null;
        }
    }
}
