namespace HarborRoll.Engine.Rendering;

/// <summary>What the last frame cost the 3D renderer (the bench and tests read it).</summary>
public sealed class RenderStats
{
    /// <summary>Mesh draw calls of the last frame, static batches included (UI and shadows excluded).</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>Draw calls spent on merged static geometry in the last frame.</summary>
    public int StaticDrawCalls { get; internal set; }

    /// <summary>Renderers drawn one by one in the last frame.</summary>
    public int DynamicRenderers { get; internal set; }

    /// <summary>Renderers drawn through static batches in the last frame.</summary>
    public int StaticRenderers { get; internal set; }

    public int ShadowBlobs { get; internal set; }

    /// <summary>Static batches left out of the last frame because they lay wholly out of view.</summary>
    public int CulledBatches { get; internal set; }

    /// <summary>Renderers drawn one by one that the last frame left out as wholly out of view.</summary>
    public int CulledRenderers { get; internal set; }

    /// <summary>Triangles submitted by the last frame's mesh draw calls (before the driver clips).</summary>
    public int Triangles { get; internal set; }

    /// <summary>Vertices the last frame's mesh draw calls handed to the driver: each is shaded once per call.</summary>
    public int Vertices { get; internal set; }

    /// <summary>Times the last frame's mesh draws changed material (texture and material values).</summary>
    public int MaterialChanges { get; internal set; }

    /// <summary>Static batches rebuilt since the renderer started.</summary>
    public int BatchRebuilds { get; internal set; }

    internal void BeginFrame()
    {
        DrawCalls = 0;
        StaticDrawCalls = 0;
        DynamicRenderers = 0;
        StaticRenderers = 0;
        ShadowBlobs = 0;
        CulledBatches = 0;
        CulledRenderers = 0;
        Triangles = 0;
        Vertices = 0;
        MaterialChanges = 0;
    }
}
