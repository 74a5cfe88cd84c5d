using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>The still renderers of one material in one square of the level's ground plan, merged into
/// one GPU mesh in world space, with the sphere around them (the renderer skips it when out of view).</summary>
internal sealed class StaticBatch : IDisposable
{
    public StaticBatch(Material material, (int X, int Z) cell)
    {
        Material = material;
        Cell = cell;
    }

    public Material Material { get; }

    /// <summary>The square of <see cref="StaticBatcher.CellSize"/> units its members' positions fall in.</summary>
    public (int X, int Z) Cell { get; }

    public List<MeshRenderer> Members { get; } = new();

    public GpuMesh? Gpu { get; set; }

    /// <summary>Members changed since the GPU mesh was built.</summary>
    public bool Dirty { get; set; }

    /// <summary>The centre of the box around the members as last built, in world space.</summary>
    public Vector3 Centre { get; set; }

    /// <summary>The radius of the sphere around that box (0 while nothing is built).</summary>
    public float Radius { get; set; }

    public void Dispose()
    {
        Gpu?.Dispose();
        Gpu = null;
    }
}
