namespace HarborRoll.Engine.Rendering;

/// <summary>Procedural surface patterns made in code.</summary>
public enum SurfacePattern
{
    None,
    Wood,
    Stone,
    Water,
    Grass,
    Sand,
    Checker,
    Stripes,
    Dots,
    Rings,
    Marble,
    Stars,
    Metal,
    Ice,
    Cloth,
    Strata,
}

/// <summary>A named material: base colour, an optional procedural pattern with a second colour.</summary>
public sealed class Material
{
    public required string Name { get; init; }

    public Color Color { get; init; } = Color.White;

    public SurfacePattern Pattern { get; init; }

    public Color SecondaryColor { get; init; } = Color.Black;

    /// <summary>Pattern repeats per world unit (or per UV unit on curved meshes).</summary>
    public float PatternScale { get; init; } = 1f;

    /// <summary>0 = matte, 1 = glossy highlight.</summary>
    public float Gloss { get; init; } = 0.2f;

    /// <summary>Self-lit amount (gems glow a little).</summary>
    public float Emissive { get; init; }

    /// <summary>Below 1 draws blended after the opaque pass.</summary>
    public float Alpha { get; init; } = 1f;

    /// <summary>Drawn blended after everything opaque, farthest first.</summary>
    public bool IsSeeThrough => Alpha < 0.999f;

    internal object? GpuHandle { get; set; }

    public override string ToString() => Name;
}
