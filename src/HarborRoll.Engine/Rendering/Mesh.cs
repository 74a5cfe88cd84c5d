namespace HarborRoll.Engine.Rendering;

/// <summary>A named mesh asset. Scene files name meshes: "box", "sphere", "cylinder", "plane", "wedge",
/// "cone", "gem", "boat", "blade", "hand", "fan".</summary>
public sealed class Mesh
{
    public Mesh(string name, MeshData data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    public MeshData Data { get; }

    /// <summary>Renderer-side handle (GPU upload), owned by the desktop renderer.</summary>
    internal object? GpuHandle { get; set; }
}
