namespace HarborRoll.Engine.Rendering;

/// <summary>The still renderers of one material, merged into one GPU mesh in world space.</summary>
internal sealed class StaticBatch : IDisposable
{
    public StaticBatch(Material material)
    {
        Material = material;
    }

    public Material Material { get; }

    public List<MeshRenderer> Members { get; } = new();

    public GpuMesh? Gpu { get; set; }

    /// <summary>Members changed since the GPU mesh was built.</summary>
    public bool Dirty { get; set; }

    public void Dispose()
    {
        Gpu?.Dispose();
        Gpu = null;
    }
}
