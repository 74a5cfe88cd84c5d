using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// The meshes scene files name, generated in code. Every one fits the unit cube centred on its
/// origin (−0.5..0.5 on each axis), so an object's scale is its size in scene units:
/// "box" a unit cube; "sphere" diameter 1; "cylinder" and "cone" diameter 1 and height 1 along y
/// (the cone's apex up); "plane" a 1×1 square at y = 0 facing up; "wedge" a ramp rising towards +z
/// (full height at the back, z = +0.5); "rain" a box of thin falling streaks and "snow" one of small
/// flakes (three-sided spikes: four triangles each, where a box needs twelve), scattered through the cube (a weather sheet, scaled to the volume it fills);
/// "glow" a coarser sphere for faint halos. The round ones carry the same shape in half and a quarter
/// of the segments, drawn where they show small (<see cref="MeshData.Coarser"/>). Games add their
/// own meshes with <see cref="AssetLibrary.RegisterMeshFactory"/>.
/// </summary>
public static class BuiltInMeshes
{
    public const int RoundSegments = 32;

    public const int SphereRings = 16;

    private static readonly Lock Gate = new();
    private static bool registered;

    /// <summary>Names and generators, in a fixed order.</summary>
    public static IReadOnlyList<(string Name, Func<MeshData> Create)> All { get; } =
    [
        ("box", Box),
        ("sphere", Sphere),
        ("cylinder", Cylinder),
        ("plane", Plane),
        ("wedge", Wedge),
        ("cone", Cone),
        ("rain", Rain),
        ("snow", Snow),
        ("glow", Glow),
    ];

    /// <summary>Registers every generator with the asset library (meshes are made on first use). The engine's bootstrap calls it.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }
            foreach (var (name, create) in All)
            {
                AssetLibrary.RegisterMeshFactory(name, create);
            }
            registered = true;
        }
    }

    /// <summary>Streaks of rain: 480 thin upright spikes, each 1/20 of the cube's height, broad end
    /// down (the drop leads its streak), leaning a little, at fixed scattered places (the same every run).
    /// Each is drawn as thick at its foot as a stick twice its mean width would be, so the rain reads
    /// as much as sticks of the same count.</summary>
    public static MeshData Rain() => Scatter(480, new Vector2(0.0022f, 0.05f), 0.12f, 2711);

    /// <summary>Flakes of snow: 700 small spikes turned every which way.</summary>
    public static MeshData Snow() => Scatter(700, new Vector2(0.0045f, 0.0055f), MathF.PI, 4099);

    /// <summary>Small spikes of one size at random places inside the unit cube, each turned about x and z
    /// by up to <paramref name="tilt"/> radians.</summary>
    private static MeshData Scatter(int count, Vector2 size, float tilt, int seed)
    {
        var random = new Random(seed);
        var b = new MeshBuilder();
        float margin = size.Y * 0.5f + size.X;
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(
                (float)random.NextDouble() - 0.5f,
                ((float)random.NextDouble() - 0.5f) * (1f - 2f * margin),
                (float)random.NextDouble() - 0.5f) * new Vector3(1f - 2f * margin, 1f, 1f - 2f * margin);
            var turn = Quaternion.CreateFromYawPitchRoll(0f, ((float)random.NextDouble() - 0.5f) * tilt, ((float)random.NextDouble() - 0.5f) * tilt);
            b.Place(at, turn, Vector3.One);
            b.Spike(size);
        }
        b.ResetPlacement();
        return b.Build(TextureMapping.Mesh);
    }

    public static MeshData Box()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.One);
        return b.Build(TextureMapping.Box);
    }

    /// <summary>A sphere of diameter 1 with a quarter of the sphere's triangles (16 × 8): for faint
    /// see-through halos, whose outline hardly shows, and which the software rasterizer would otherwise
    /// shade a thousand vertices apiece for.</summary>
    public static MeshData Glow() => Sphere(RoundSegments / 2, TextureMapping.Mesh);

    public static MeshData Sphere() => Sphere(RoundSegments, TextureMapping.Mesh);

    private static MeshData Sphere(int segments, TextureMapping mapping)
    {
        var coarser = segments > FewestSegments ? Sphere(segments / 2, mapping) : null;
        var b = new MeshBuilder();
        b.Sphere(0.5f, segments, segments / 2);
        return b.Build(mapping, SphereDeviation(segments), coarser);
    }

    public static MeshData Cylinder() => Cylinder(RoundSegments);

    private static MeshData Cylinder(int segments)
    {
        var coarser = segments > FewestSegments ? Cylinder(segments / 2) : null;
        var b = new MeshBuilder();
        b.Cylinder(0.5f, 1f, segments);
        return b.Build(TextureMapping.Cylinder, RoundDeviation(segments), coarser);
    }

    public static MeshData Cone() => Cone(RoundSegments);

    private static MeshData Cone(int segments)
    {
        var coarser = segments > FewestSegments ? Cone(segments / 2) : null;
        var b = new MeshBuilder();
        b.Cone(0.5f, 1f, segments);
        return b.Build(TextureMapping.Cylinder, RoundDeviation(segments), coarser);
    }

    /// <summary>The fewest segments around a round mesh's coarsest level of detail.</summary>
    public const int FewestSegments = 8;

    /// <summary>How far a circle of radius 0.5 drawn as a polygon of <paramref name="segments"/> sides
    /// strays from the true circle: at the middle of each side.</summary>
    internal static float RoundDeviation(int segments) => 0.5f * (1f - MathF.Cos(MathF.PI / segments));

    /// <summary>How far a sphere of radius 0.5 in <paramref name="segments"/> segments and half as many
    /// rings strays from the true one: at the middle of each four-sided patch, about twice as far as a
    /// circle of as many sides.</summary>
    internal static float SphereDeviation(int segments)
    {
        float c = MathF.Cos(MathF.PI / segments);
        return 0.5f * (1f - c * c);
    }

    public static MeshData Plane()
    {
        var b = new MeshBuilder();
        b.FlatFace([new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)], Vector3.UnitY,
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        return b.Build(TextureMapping.Box);
    }

    public static MeshData Wedge()
    {
        var b = new MeshBuilder();
        var fl = new Vector3(-0.5f, -0.5f, -0.5f);
        var fr = new Vector3(0.5f, -0.5f, -0.5f);
        var bl = new Vector3(-0.5f, -0.5f, 0.5f);
        var br = new Vector3(0.5f, -0.5f, 0.5f);
        var tl = new Vector3(-0.5f, 0.5f, 0.5f);
        var tr = new Vector3(0.5f, 0.5f, 0.5f);
        b.FlatFace([fl, fr, br, bl], -Vector3.UnitY);
        b.FlatFace([bl, br, tr, tl], Vector3.UnitZ);
        b.FlatFace([fl, fr, tr, tl], new Vector3(0, 1, -1));
        b.FlatFace([fl, bl, tl], -Vector3.UnitX);
        b.FlatFace([fr, br, tr], Vector3.UnitX);
        return b.Build(TextureMapping.Box);
    }
}
