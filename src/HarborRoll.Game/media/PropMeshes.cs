using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Media;

/// <summary>
/// The level props' meshes, generated in code and fitted to the unit cube like the engine's primitives,
/// so an object's scale is its size: "gem" an octahedron, pointed along y; "boat" bow towards +z, deck
/// up; "blade" a toothed saw disc in the x-z plane spinning about y; "fan" four blades about y; "hand" a
/// pointing hand, finger up (+y), palm towards −z. Props carry vertex colours (the boat's red and white
/// hull, the hand's cuff), multiplied with the material.
/// </summary>
public static class PropMeshes
{
    /// <summary>Names and generators, in a fixed order.</summary>
    public static IReadOnlyList<(string Name, Func<MeshData> Create)> All { get; } =
    [
        ("gem", Gem),
        ("boat", Boat),
        ("blade", Blade),
        ("hand", Hand),
        ("fan", Fan),
    ];

    /// <summary>Registers every generator with the asset library (meshes are made on first use).</summary>
    public static void Register()
    {
        foreach (var (name, create) in All)
        {
            AssetLibrary.RegisterMeshFactory(name, create);
        }
    }

    /// <summary>An octahedron, taller than wide, flat-shaded so every facet catches the light.</summary>
    public static MeshData Gem()
    {
        var b = new MeshBuilder();
        const float w = 0.35f;
        Vector3 top = new(0, 0.5f, 0);
        Vector3 bottom = new(0, -0.5f, 0);
        Vector3[] ring = [new(w, 0, 0), new(0, 0, w), new(-w, 0, 0), new(0, 0, -w)];
        for (int i = 0; i < 4; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % 4];
            var mid = (p + q) * 0.5f;
            b.FlatFace([p, q, top], mid + new Vector3(0, 0.2f, 0), [new(0, 1), new(1, 1), new(0.5f, 0)]);
            b.FlatFace([p, q, bottom], mid - new Vector3(0, 0.2f, 0), [new(0, 0), new(1, 0), new(0.5f, 1)]);
        }
        return b.Build();
    }

    /// <summary>A small harbour boat: a red and white hull tapering to the bow (+z), a cabin with a roof, and a mast with a pennant.</summary>
    public static MeshData Boat()
    {
        var b = new MeshBuilder();
        // Hull: the deck outline lofted down to a narrower keel outline, flat-shaded.
        Vector2[] deck = [new(0, 0.5f), new(0.16f, 0.36f), new(0.24f, 0.12f), new(0.25f, -0.2f), new(0.22f, -0.5f),
            new(-0.22f, -0.5f), new(-0.25f, -0.2f), new(-0.24f, 0.12f), new(-0.16f, 0.36f)];
        const float deckY = -0.05f;
        const float keelY = -0.42f;
        const float waterline = -0.22f;
        var keel = new Vector2[deck.Length];
        var band = new Vector2[deck.Length];
        for (int i = 0; i < deck.Length; i++)
        {
            keel[i] = new Vector2(deck[i].X * 0.55f, deck[i].Y * 0.86f - 0.02f);
            float t = (deckY - waterline) / (deckY - keelY);
            band[i] = Vector2.Lerp(deck[i], keel[i], t);
        }
        var hullTop = new Color(0.95f, 0.95f, 0.93f);
        var hullBottom = new Color(0.78f, 0.16f, 0.14f);
        b.Paint = hullTop;
        Loft(b, deck, deckY, band, waterline);
        b.Paint = hullBottom;
        Loft(b, band, waterline, keel, keelY);
        b.Paint = new Color(0.62f, 0.44f, 0.27f);
        var deckCorners = new Vector3[deck.Length];
        for (int i = 0; i < deck.Length; i++)
        {
            deckCorners[i] = new Vector3(deck[i].X, deckY, deck[i].Y);
        }
        b.FlatFace(deckCorners, Vector3.UnitY);
        var keelCorners = new Vector3[keel.Length];
        for (int i = 0; i < keel.Length; i++)
        {
            keelCorners[i] = new Vector3(keel[i].X, keelY, keel[i].Y);
        }
        b.FlatFace(keelCorners, -Vector3.UnitY);

        // Cabin and roof.
        b.Paint = new Color(0.97f, 0.97f, 0.95f);
        b.Place(new Vector3(0, deckY + 0.13f, -0.17f));
        b.Box(new Vector3(0.3f, 0.26f, 0.32f));
        b.Paint = new Color(0.2f, 0.42f, 0.75f);
        b.Place(new Vector3(0, deckY + 0.29f, -0.17f));
        b.Box(new Vector3(0.36f, 0.05f, 0.4f));
        // Windows: dark strips just proud of the cabin walls.
        b.Paint = new Color(0.15f, 0.22f, 0.3f);
        b.Place(new Vector3(0, deckY + 0.17f, -0.17f));
        b.Box(new Vector3(0.31f, 0.07f, 0.22f));

        // Mast and pennant.
        b.Paint = new Color(0.55f, 0.38f, 0.22f);
        b.Place(new Vector3(0, deckY + 0.27f, 0.12f));
        b.Cylinder(0.018f, 0.54f, 10);
        b.Paint = new Color(0.95f, 0.78f, 0.15f);
        b.Place(new Vector3(0, 0.42f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, Vec.ToRadians(90f)), Vector3.One);
        b.Slab([new(-0.01f, 0.05f), new(-0.01f, -0.06f), new(0.19f, 0f)], -0.006f, 0.006f);
        b.ResetPlacement();
        return b.Build();
    }

    private static void Loft(MeshBuilder b, Vector2[] upper, float upperY, Vector2[] lower, float lowerY)
    {
        Span<Vector3> quad = stackalloc Vector3[4];
        int n = upper.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            quad[0] = new Vector3(upper[i].X, upperY, upper[i].Y);
            quad[1] = new Vector3(upper[j].X, upperY, upper[j].Y);
            quad[2] = new Vector3(lower[j].X, lowerY, lower[j].Y);
            quad[3] = new Vector3(lower[i].X, lowerY, lower[i].Y);
            var mid = (upper[i] + upper[j]) * 0.5f;
            var edge = upper[j] - upper[i];
            var outward = new Vector3(edge.Y, 0, -edge.X);
            if (Vector2.Dot(new Vector2(outward.X, outward.Z), mid) < 0f)
            {
                outward = -outward;
            }
            outward.Y = -0.3f;
            b.FlatFace(quad, outward);
        }
    }

    /// <summary>A circular saw: a thin toothed disc in the x-z plane with a raised hub; it spins about y.</summary>
    public static MeshData Blade()
    {
        const int teeth = 16;
        var outline = new Vector2[teeth * 2];
        for (int k = 0; k < teeth; k++)
        {
            float a0 = 2f * MathF.PI * k / teeth;
            float a1 = 2f * MathF.PI * (k + 0.72f) / teeth;
            outline[2 * k] = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.41f;
            outline[2 * k + 1] = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.5f;
        }
        var b = new MeshBuilder();
        b.Paint = new Color(0.86f, 0.88f, 0.9f);
        b.Slab(outline, -0.02f, 0.02f);
        b.Paint = new Color(0.3f, 0.3f, 0.33f);
        b.Cylinder(0.09f, 0.1f, 16);
        return b.Build();
    }

    /// <summary>Four tilted blades round a hub, spinning about y.</summary>
    public static MeshData Fan()
    {
        var b = new MeshBuilder();
        b.Paint = new Color(0.35f, 0.36f, 0.4f);
        b.Cylinder(0.1f, 0.16f, 20);
        b.Paint = new Color(0.92f, 0.93f, 0.95f);
        for (int k = 0; k < 4; k++)
        {
            float yaw = 90f * k;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Vec.ToRadians(yaw));
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Vec.ToRadians(22f));
            var pos = Vector3.Transform(new Vector3(0, 0, 0.3f), turn);
            b.Place(pos, turn * tilt, Vector3.One);
            b.Slab([new(-0.06f, -0.2f), new(0.06f, -0.2f), new(0.1f, 0.12f), new(0.05f, 0.2f), new(-0.05f, 0.2f), new(-0.1f, 0.12f)], -0.012f, 0.012f);
        }
        b.ResetPlacement();
        return b.Build();
    }

    /// <summary>A cartoon pointing hand: index finger up, the other fingers curled, a thumb and a cuff.</summary>
    public static MeshData Hand()
    {
        var b = new MeshBuilder();
        var skin = new Color(1f, 0.84f, 0.7f);
        b.Paint = skin;
        // Palm.
        b.Place(new Vector3(0.02f, -0.14f, 0));
        b.Sphere(0.15f, 20, 12, halfLength: 0.05f);
        // Index finger, pointing up.
        b.Place(new Vector3(-0.07f, 0.17f, 0));
        b.Sphere(0.055f, 16, 10, halfLength: 0.15f);
        // Three curled fingers as knuckles across the front of the palm.
        for (int k = 0; k < 3; k++)
        {
            b.Place(new Vector3(0.0f + 0.075f * k, 0.0f, -0.07f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Vec.ToRadians(90f)), Vector3.One);
            b.Sphere(0.045f, 12, 8, halfLength: 0.035f);
        }
        // Thumb across the palm's side.
        b.Place(new Vector3(-0.14f, -0.13f, -0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Vec.ToRadians(-40f)), Vector3.One);
        b.Sphere(0.05f, 12, 8, halfLength: 0.06f);
        // Cuff.
        b.Paint = new Color(0.25f, 0.5f, 0.9f);
        b.Place(new Vector3(0.02f, -0.39f, 0));
        b.Cylinder(0.14f, 0.2f, 20);
        b.ResetPlacement();
        return FitUnitCube(b.Build());
    }

    /// <summary>Centres a prop in the unit cube and scales it evenly until its largest side is 1.</summary>
    private static MeshData FitUnitCube(MeshData m)
    {
        var center = (m.BoundsMin + m.BoundsMax) * 0.5f;
        var size = m.BoundsMax - m.BoundsMin;
        float scale = 1f / MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var positions = new Vector3[m.Positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = (m.Positions[i] - center) * scale;
        }
        return new MeshData { Positions = positions, Normals = m.Normals, Uvs = m.Uvs, Indices = m.Indices, Colors = m.Colors, Mapping = m.Mapping };
    }
}
