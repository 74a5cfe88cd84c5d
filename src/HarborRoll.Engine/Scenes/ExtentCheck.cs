/*
 * Walks the described object tree from its roots, before live objects are needed, and throws a
 * SceneFileException at the first value out of bounds. Run checks positions and carries down
 * whether an object or one above it has a scale of zero or less, with the place that scale was
 * set. CheckCollider uses that state, then tests the size, radius and centre the file gives.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Scenes;

/// <summary>
/// The checks on a whole object once every key, prefab offset and override has been applied: its
/// position stays within reach, and a collider is never flattened, turned inside out or sized zero
/// (the physics cannot make a body of it and the level could not be finished).
/// </summary>
internal static class ExtentCheck
{
    public static void Run(SceneDescription desc)
    {
        // An explicit stack keeps deep trees off the call stack; the last root or child pushed is
        // checked first, which decides which of several errors is reported.
        var stack = new Stack<(ObjectDescription Obj, bool Flat, (string File, int Line) FlatAt)>();
        foreach (var r in desc.Roots)
        {
            stack.Push((r, false, default));
        }
        while (stack.Count > 0)
        {
            var (obj, flatAbove, flatAtAbove) = stack.Pop();
            if (!Within(obj.Position, SceneValueBinder.MaxExtent))
            {
                // Without a recorded place for the position, the error points at the object's own
                // line.
                var (file, line) = obj.PositionSetAt ?? (obj.SourceFile, obj.Line);
                throw new SceneFileException(file, line, obj.Path, "position", $"expected every coordinate from -{SceneValueBinder.MaxExtent} to {SceneValueBinder.MaxExtent} (with the prefab's offset), found {obj.Position}");
            }
            // Flatness is inherited: under a parent scaled (1, 0, 1), a child scaled (1, 1, 1) is
            // still flat.
            bool flat = flatAbove || obj.Scale.X <= 0f || obj.Scale.Y <= 0f || obj.Scale.Z <= 0f;
            // The object's own bad scale takes over from an ancestor's, so the error points at the
            // nearest one.
            var flatAt = obj.Scale.X <= 0f || obj.Scale.Y <= 0f || obj.Scale.Z <= 0f ? obj.ScaleSetAt ?? (obj.SourceFile, obj.Line) : flatAtAbove;
            foreach (var c in obj.Components)
            {
                if (typeof(Collider).IsAssignableFrom(c.Type))
                {
                    CheckCollider(obj, c, flat, flatAt);
                }
            }
            foreach (var child in obj.Children)
            {
                stack.Push((child, flat, flatAt));
            }
        }
    }

    private static void CheckCollider(ObjectDescription obj, ComponentDescription c, bool flat, (string File, int Line) flatAt)
    {
        if (flat)
        {
            // This only picks the wording: flatAt already names the right line, but the scale to
            // print is this object's only when it is at fault.
            bool own = obj.Scale.X <= 0f || obj.Scale.Y <= 0f || obj.Scale.Z <= 0f;
            throw new SceneFileException(flatAt.File, flatAt.Line, obj.Path, "scale", own
                ? $"an object with a {c.Type.Name} (and every object above it) needs a scale above 0 on every axis, found {obj.Scale}"
                : $"an object with a {c.Type.Name} needs every object above it scaled above 0 on every axis, and one is not");
        }
        // Fields are matched by name and value type, so a collider without a Size, or one whose
        // file leaves it unset, passes here. The negated test also rejects NaN, which fails every
        // comparison.
        if (c.TryGetConstant(nameof(BoxCollider.Size), out var size) && size is Vector3 s && !(s.X > 0f && s.Y > 0f && s.Z > 0f && Within(s, SceneValueBinder.MaxExtent)))
        {
            throw new SceneFileException(c.SourceFile, c.Line, obj.Path, $"{c.Type.Name}.Size", $"expected sizes above 0 and up to {SceneValueBinder.MaxExtent}, found {s}");
        }
        if (c.TryGetConstant(nameof(SphereCollider.Radius), out var radius) && radius is float r && !(r > 0f && r <= SceneValueBinder.MaxExtent))
        {
            throw new SceneFileException(c.SourceFile, c.Line, obj.Path, $"{c.Type.Name}.Radius", $"expected a radius above 0 and up to {SceneValueBinder.MaxExtent}, found {r}");
        }
        if (c.TryGetConstant(nameof(BoxCollider.Center), out var center) && center is Vector3 m && !Within(m, SceneValueBinder.MaxExtent))
        {
            throw new SceneFileException(c.SourceFile, c.Line, obj.Path, $"{c.Type.Name}.Center", $"expected every coordinate from -{SceneValueBinder.MaxExtent} to {SceneValueBinder.MaxExtent}, found {m}");
        }
    }

    /// <summary>
    /// The limit itself is allowed; a NaN coordinate makes this false.
    /// </summary>
    private static bool Within(Vector3 v, double limit) => Math.Abs(v.X) <= limit && Math.Abs(v.Y) <= limit && Math.Abs(v.Z) <= limit;
}
