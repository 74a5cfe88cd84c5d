namespace HarborRoll.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's pose. Disabled renderers draw nothing.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;

    public Material? Material;

    public bool CastShadow = true;

    /// <summary>Static level geometry may be merged with others of the same material.</summary>
    public bool Static;
}
