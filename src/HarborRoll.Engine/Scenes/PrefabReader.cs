/*
 * Expands an object that has a "use" key into a full tree of descriptions.
 * SceneFileLoader.ReadObject hands such objects to ReadPrefab, which calls ReadObject back for the
 * template's objects, so a template can itself use prefabs. The SceneLoadContext carries the
 * shared state: Using is the chain of prefabs being expanded, Templates keeps parsed template
 * files, and Pending holds components not yet bound. "set" keys only append to pending members, so
 * all this must run before LoadFile binds them.
 */
using System.Numerics;
using static HarborRoll.Engine.Scenes.SceneFileLoader;
using static HarborRoll.Engine.Scenes.SceneValueBinder;

namespace HarborRoll.Engine.Scenes;

/// <summary>Reads prefab objects ("use"): a template's objects with the using object's keys on top.</summary>
internal static class PrefabReader
{
    /// <summary>
    /// "parent" is accepted here but acted on in SceneFileLoader.ReadInto, once the expanded object
    /// comes back; "comment" is accepted and ignored.
    /// </summary>
    internal static readonly HashSet<string> UseKeys = ["use", "name", "tag", "active", "position", "rotation", "scale", "parent", "at", "turn", "set", "comment"];
    /// <summary>
    /// ApplySet uses these to tell "Child:scale" from "Child:Component.field"; none of them
    /// contains a dot.
    /// </summary>
    internal static readonly HashSet<string> TransformKeys = ["tag", "active", "position", "rotation", "scale"];

    /// <summary>
    /// A prefab: the first object of the template "NAME.scene" (the template's other objects become
    /// its children), then the using object's own keys on top: name, tag, active, parent, position,
    /// rotation and scale replace the template's; "turn" adds degrees about the vertical (turning the
    /// template's offset with it) and "at" is added to the position; "set" overrides fields
    /// ("Component.field") and children's fields and transforms ("Child/Path:Component.field",
    /// "Child/Path:scale").
    /// </summary>
    internal static ObjectDescription ReadPrefab(JObject use, string file, ObjectDescription? parent, SceneLoadContext ctx)
    {
        string above = parent?.Path ?? "";
        string prefab = ExpectString(use.Get("use")!, file, above + "/?", "use");
        string? ownName = use.Get("name") is { } n ? ExpectString(n, file, above + "/" + prefab, "name") : null;
        // This path serves fault messages before the object exists. Under "/Level", prefab "Crate"
        // without a name of its own is reported as "/Level/Crate".
        string path = above + "/" + (ownName ?? prefab);
        foreach (var (key, _, line) in use.Members)
        {
            if (!UseKeys.Contains(key))
            {
                throw new SceneFileException(file, line, path, key, $"unknown key \"{key}\" for a prefab (known: {string.Join(", ", UseKeys.Order())})");
            }
        }
        // Checked before the template is expanded, or a cycle would recurse without end. If A uses
        // B and B uses A, Using holds A and B when A comes up again, and the message shows "A >
        // B".
        if (ctx.Using.Contains(prefab))
        {
            throw new SceneFileException(file, use.Line, path, "use", $"prefab \"{prefab}\" uses itself (through {string.Join(" > ", ctx.Using)})");
        }
        var (root, display) = LoadPrefabTemplate(prefab, file, use.Line, path, ctx);
        var items = root.Get("objects") is JArray { Items.Count: > 0 } list
            ? list.Items
            : throw new SceneFileException(display, root.Line, null, "objects", "a prefab's template needs at least one object");
        ctx.Using.Add(prefab);
        // The first object takes the using object's place under the parent; the others are read
        // with it as their parent, so their paths run through it.
        var d = ReadObject(items[0], display, parent, ctx);
        for (int i = 1; i < items.Count; i++)
        {
            d.Children.Add(ReadObject(items[i], display, d, ctx));
        }
        // The name leaves the chain once the template is expanded, so a sibling may use the same
        // prefab again.
        ctx.Using.RemoveAt(ctx.Using.Count - 1);
        if (ownName != null)
        {
            if (ownName.Length == 0 || ownName.Contains('/'))
            {
                throw new SceneFileException(file, use.Line, path, "name", "a name must be non-empty and must not contain '/'");
            }
            // Renaming after the children were read works because the setter drops the cached
            // paths below, and pending components refer to their owner by object, not by path.
            d.Name = ownName;
        }
        // Replacing keys go first because "turn" and "at" build on the result. A position of (0,
        // 0, 2) with turn 90 becomes (2, 0, 0), and an "at" of [5, 0, 0] then moves it to (7, 0,
        // 0).
        ApplyTransformKeys(d, use, file);
        float turn = 0f;
        if (use.Get("turn") is { } t)
        {
            turn = t is JNumber tn ? (float)Bounded(tn, MaxExtent, file, path, "turn") : throw new SceneFileException(file, t.Line, path, "turn", $"expected a number of degrees, found {t.Kind}");
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
            d.Position = Vector3.Transform(d.Position, yaw);
            d.Rotation = d.Rotation with { Y = d.Rotation.Y + turn };
        }
        if (use.Get("at") is { } at)
        {
            d.Position += ReadVector3(at, file, path, "at", MaxExtent);
            d.PositionSetAt = (file, at.Line);
        }
        if (use.Get("set") is { } setNode)
        {
            var set = setNode as JObject ?? throw new SceneFileException(file, setNode.Line, path, "set", $"expected an object of \"Component.field\": value, found {setNode.Kind}");
            foreach (var (key, value, line) in set.Members)
            {
                ApplySet(d, key, value, line, file, ctx);
            }
        }
        return d;
    }

    /// <summary>
    /// Applies one "set" entry. "Arm/Hand:Light.Range" walks from the root to child Arm, then Hand,
    /// and leaves "Light.Range" as the rest; without a colon the target is the prefab's root.
    /// </summary>
    internal static void ApplySet(ObjectDescription d, string key, JNode value, int line, string file, SceneLoadContext ctx)
    {
        var target = d;
        string rest = key;
        int colon = key.IndexOf(':');
        if (colon >= 0)
        {
            foreach (var part in key[..colon].Split('/'))
            {
                target = target.Children.FirstOrDefault(c => c.Name == part)
                    ?? throw new SceneFileException(file, line, d.Path, key, $"the prefab has no child \"{key[..colon]}\" (no \"{part}\" under {target.Path})");
            }
            rest = key[(colon + 1)..];
        }
        if (TransformKeys.Contains(rest))
        {
            // Wrapping the value in a one-key object lets ApplyTransformKeys do the same checks as
            // for a key written on the object itself.
            var single = new JObject { Line = line };
            single.Members.Add((rest, value, line));
            ApplyTransformKeys(target, single, file);
            return;
        }
        int dot = rest.IndexOf('.');
        // Zero is refused as well as -1, since ".Range" has no component name.
        if (dot <= 0)
        {
            throw new SceneFileException(file, line, target.Path, key, "a prefab's \"set\" keys are \"Component.field\", \"Child:Component.field\" or \"Child:scale\" (position, rotation, tag, active)");
        }
        string typeName = rest[..dot];
        // Matches the simple type name and takes the first such component on the target. The new
        // member goes after the template's own and carries the using file and line.
        var pc = ctx.Pending.FirstOrDefault(x => x.Owner == target && x.Description.Type.Name == typeName)
            ?? throw new SceneFileException(file, line, target.Path, key, $"the object has no {typeName} component");
        pc.Members.Add((rest[(dot + 1)..], value, line, file));
    }

    internal static (JObject Root, string Display) LoadPrefabTemplate(string prefab, string file, int line, string path, SceneLoadContext ctx)
    {
        if (ctx.Templates.TryGetValue(prefab, out var cached))
        {
            return cached;
        }
        // The name is checked before it becomes part of a file path.
        if (!SceneDescriptionCache.IsTemplateName(prefab))
        {
            throw new SceneFileException(file, line, path, "use", $"\"{prefab}\" is not a prefab name");
        }
        string full = ctx.TemplatesDirectory == null ? "" : Path.GetFullPath(Path.Combine(ctx.TemplatesDirectory, prefab + ".scene"));
        if (ctx.TemplatesDirectory == null || !File.Exists(full))
        {
            throw new SceneFileException(file, line, path, "use", $"unknown prefab \"{prefab}\" (there is no templates/{prefab}.scene)");
        }
        string display = DisplayName(full);
        // Noted before the file is read, so that a fault found while reading it can also say where
        // the prefab was used.
        ctx.NoteUse(display, file, $"prefab \"{prefab}\" used by {path}, {file}:{line}");
        var root = ReadRoot(full, display, ctx);
        foreach (var (key, _, keyLine) in root.Members)
        {
            if (key is not ("objects" or "comment"))
            {
                throw new SceneFileException(display, keyLine, null, key, "a prefab's template holds only \"objects\" (no includes or overrides)");
            }
        }
        // Stored only after the key check passes. The JSON tree is shared between uses, while
        // ReadPrefab makes new descriptions from it each time.
        ctx.Templates[prefab] = (root, display);
        return (root, display);
    }
}
