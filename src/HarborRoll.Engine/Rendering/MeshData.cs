using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>Triangle mesh data in local space (pure data: used headless by physics, uploaded by the renderer).</summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }

    public required Vector3[] Normals { get; init; }

    public required Vector2[] Uvs { get; init; }

    /// <summary>Three indices per triangle, counter-clockwise seen from outside in this engine's left-handed space.</summary>
    public required int[] Indices { get; init; }

    public int TriangleCount => Indices.Length / 3;
}
