namespace HarborRoll.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose. Disabled renderers draw nothing.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;

    public Material? Material;

    public bool CastShadow = true;

    /// <summary>Static level geometry may be merged with others of the same material. Renderers on objects
    /// without a rigid body that stay still are merged too; this flag merges from the first frame.</summary>
    public bool Static;

    // Renderer bookkeeping (desktop only): the transform version last seen, how many frames the object has
    // kept still, how often it moved after being merged, and the static batch that draws it now.
    internal int SeenVersion = -1;
    internal int StillFrames;
    internal int MovesAfterMerge;
    internal object? Batch;
    internal Mesh? BatchedMesh;
    internal Material? BatchedMaterial;
}
