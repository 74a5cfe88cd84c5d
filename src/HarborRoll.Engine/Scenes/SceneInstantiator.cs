/*
 * Builds the live objects of a scene in three passes. Build walks each description tree, making
 * objects and components and recording them in ctx and pending. Create then makes and sets the
 * field values, and lastly has the scene adopt the roots and initialises their active state. The
 * field pass waits for the whole tree because a value may refer to an object built after its own
 * component.
 */
namespace HarborRoll.Engine.Scenes;

/// <summary>Makes scene objects from a validated description (main thread only).</summary>
internal static class SceneInstantiator
{
    /// <summary>Creates the description's root objects in <paramref name="scene"/> (under
    /// <paramref name="parent"/> when given). Fields are filled; no lifecycle hook has run yet.</summary>
    public static List<SceneObject> Create(SceneDescription desc, Scene scene, SceneObject? parent = null)
    {
        var ctx = new InstantiationContext();
        var pending = new List<(Component, ComponentDescription)>();
        var roots = new List<SceneObject>();
        foreach (var r in desc.Roots)
        {
            roots.Add(Build(r, ctx, pending));
        }
        foreach (var (component, cd) in pending)
        {
            foreach (var f in cd.Fields)
            {
                f.Field.SetValue(component, f.Value.Make(ctx, component));
            }
        }
        foreach (var root in roots)
        {
            scene.Adopt(root, parent);
            root.InitActiveInHierarchy();
        }
        return roots;
    }

    private static SceneObject Build(ObjectDescription d, InstantiationContext ctx, List<(Component, ComponentDescription)> pending)
    {
        var obj = new SceneObject(d.Name) { Tag = d.Tag };
        obj.SetActiveSelfSilently(d.Active);
        obj.Transform.LocalPosition = d.Position;
        obj.Transform.LocalEulerAngles = d.Rotation;
        obj.Transform.LocalScale = d.Scale;
        // Keyed by description, so a recipe given ctx later can find the live object that a path
        // was resolved to.
        ctx.Objects[d] = obj;
        foreach (var cd in d.Components)
        {
            var c = (Component)Activator.CreateInstance(cd.Type)!;
            c.Owner = obj;
            obj.ComponentList.Add(c);
            pending.Add((c, cd));
        }
        foreach (var child in d.Children)
        {
            obj.AddChildInternal(Build(child, ctx, pending));
        }
        return obj;
    }
}
