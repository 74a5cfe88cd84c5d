/*
 * Reduces a level's scene description to flat records that can be compared with a text table of
 * expected objects. Of finds "/Level" and hands it to Walk, which descends the tree, composes each
 * object's transform with its parent's and adds a record for each box or sphere collider, or one
 * for a tagged object that has neither. FromRow reads the column order that Row writes, so
 * expected and actual objects print alike. Matches compares two records within a tolerance and
 * leaves Name out, since table rows carry none.
 */
using System.Globalization;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Level;

/// <summary>What a level's objects are to the game: tag, trigger or solid, where the collider sits in
/// the world, how far it reaches along each axis, and a mover's travel. Decoration without a collider
/// or tag is left out.</summary>
public sealed record GameplayObject(string Name, string Tag, bool Trigger, Vector3 Centre, Vector3 Extents, string Move)
{
    /// <summary>One line of the expected-objects table: "tag trigger cx cy cz ex ey ez move".</summary>
    public string Row => string.Join(' ', Tag, Trigger ? "trigger" : "solid",
        F(Centre.X), F(Centre.Y), F(Centre.Z), F(Extents.X), F(Extents.Y), F(Extents.Z), Move);

    /// <summary>
    /// Columns 2 to 4 are the centre and 5 to 7 the extents. A row may end before the move column;
    /// it then gets "-", the value Walk gives an object without a mover, so the two still match.
    /// </summary>
    public static GameplayObject FromRow(string row)
    {
        var p = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float N(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new GameplayObject("", p[0], p[1] == "trigger", new Vector3(N(2), N(3), N(4)), new Vector3(N(5), N(6), N(7)), p.Length > 8 ? p[8] : "-");
    }

    /// <summary>
    /// Move is compared as text, so travel has to agree after rounding to two decimals; the
    /// tolerance covers only centre and extents.
    /// </summary>
    public bool Matches(GameplayObject o, float tolerance) =>
        Tag == o.Tag && Trigger == o.Trigger && Move == o.Move
        && Vector3.Distance(Centre, o.Centre) <= tolerance
        && MathF.Abs(Extents.X - o.Extents.X) <= tolerance && MathF.Abs(Extents.Y - o.Extents.Y) <= tolerance && MathF.Abs(Extents.Z - o.Extents.Z) <= tolerance;

    private static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The gameplay objects under "/Level" of a scene description.</summary>
    public static List<GameplayObject> Of(SceneDescription scene)
    {
        var list = new List<GameplayObject>();
        var level = scene.FindByPath("/Level") ?? throw new InvalidOperationException("no /Level");
        Walk(level, Matrix4x4.Identity, list);
        return list;
    }

    private static void Walk(ObjectDescription o, Matrix4x4 parent, List<GameplayObject> into)
    {
        // System.Numerics multiplies row vectors from the left, so this order scales first, then
        // rotates, then moves, and the parent's matrix comes last. Swapping factors would let an
        // object's position be scaled or turned by its own transform.
        var local = Matrix4x4.CreateScale(o.Scale) * Matrix4x4.CreateFromQuaternion(Vec.FromEuler(o.Rotation)) * Matrix4x4.CreateTranslation(o.Position);
        var world = local * parent;
        string move = "-";
        if (o.Components.FirstOrDefault(c => c.Type == typeof(objrct_move)) is { } mover)
        {
            // zpos is tested first and wins when both flags are set; with neither set the travel
            // is vertical. A mover with only endy = 2.5 yields "y:0:2.5".
            string axis = Get(mover, "zpos", false) ? "z" : Get(mover, "ishorizontal", false) ? "x" : "y";
            move = string.Create(CultureInfo.InvariantCulture, $"{axis}:{Get(mover, "starty", 0f):0.##}:{Get(mover, "endy", 0f):0.##}");
        }
        foreach (var c in o.Components)
        {
            Vector3 centre;
            Vector3 size;
            if (c.Type == typeof(BoxCollider))
            {
                centre = Get(c, "Center", Vector3.Zero);
                size = Get(c, "Size", Vector3.One);
            }
            else if (c.Type == typeof(SphereCollider))
            {
                centre = Get(c, "Center", Vector3.Zero);
                size = new Vector3(Get(c, "Radius", 0.5f) * 2f);
            }
            else
            {
                continue;
            }
            var worldCentre = Vector3.Transform(centre, world);
            // Absolute matrix entries give the full width of the world-aligned box around the
            // turned collider. A box of size (4, 1, 2) turned 90 degrees about Y becomes (2, 1,
            // 4).
            var extents = new Vector3(
                MathF.Abs(world.M11) * size.X + MathF.Abs(world.M21) * size.Y + MathF.Abs(world.M31) * size.Z,
                MathF.Abs(world.M12) * size.X + MathF.Abs(world.M22) * size.Y + MathF.Abs(world.M32) * size.Z,
                MathF.Abs(world.M13) * size.X + MathF.Abs(world.M23) * size.Y + MathF.Abs(world.M33) * size.Z);
            into.Add(new GameplayObject(o.Path, o.Tag, Get(c, "IsTrigger", false), worldCentre, extents, move));
        }
        if (o.Tag != SceneObject.DefaultTag && !o.Components.Any(c => c.Type == typeof(BoxCollider) || c.Type == typeof(SphereCollider)))
        {
            into.Add(new GameplayObject(o.Path, o.Tag, false, world.Translation, Vector3.Zero, move));
        }
        foreach (var child in o.Children)
        {
            Walk(child, world, into);
        }
    }

    private static T Get<T>(ComponentDescription c, string field, T fallback)
    {
        // Searching from the end lets the last entry for a field win over earlier ones. An entry
        // that is no constant of type T is passed over, and the fallback applies when none fits.
        for (int i = c.Fields.Count - 1; i >= 0; i--)
        {
            if (c.Fields[i].Field.Name == field && c.Fields[i].Value is ConstantRecipe { Value: T v })
            {
                return v;
            }
        }
        return fallback;
    }
}
