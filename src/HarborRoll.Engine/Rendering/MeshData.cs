using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>Triangle mesh data in local space (pure data: used headless by physics, uploaded by the renderer).</summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }

    public required Vector3[] Normals { get; init; }

    public required Vector2[] Uvs { get; init; }

    /// <summary>Three indices per triangle, counter-clockwise seen from outside in this engine's left-handed space.
    /// In vector terms: for a triangle (a, b, c), the cross product (b − a) × (c − a) points into the mesh,
    /// opposite to the outward normal.</summary>
    public required int[] Indices { get; init; }

    /// <summary>Optional per-vertex colours, multiplied with the material (props painted in several colours).</summary>
    public Color[]? Colors { get; init; }

    /// <summary>How pattern textures are laid over the mesh.</summary>
    public TextureMapping Mapping { get; init; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The same shape in fewer facets, drawn instead where this one shows so small that the
    /// difference stays under a pixel (null: none). Its own <see cref="Coarser"/> may go further.</summary>
    public MeshData? Coarser { get; init; }

    /// <summary>How far the facets stray from the round shape they stand for, at most, in the mesh's own
    /// units (0 for a shape the facets make exactly, such as a box).</summary>
    public float Deviation { get; init; }

    /// <summary>Smallest corner of the axis-aligned box around the positions.</summary>
    public Vector3 BoundsMin
    {
        get
        {
            EnsureBounds();
            return boundsMin;
        }
    }

    /// <summary>Largest corner of the axis-aligned box around the positions.</summary>
    public Vector3 BoundsMax
    {
        get
        {
            EnsureBounds();
            return boundsMax;
        }
    }

    private Vector3 boundsMin;
    private Vector3 boundsMax;
    private bool boundsKnown;

    private void EnsureBounds()
    {
        if (boundsKnown)
        {
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (Positions.Length == 0)
        {
            min = max = Vector3.Zero;
        }
        boundsMin = min;
        boundsMax = max;
        boundsKnown = true;
    }
}
