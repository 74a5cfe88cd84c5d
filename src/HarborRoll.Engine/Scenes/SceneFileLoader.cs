/*
 * Turns a scene file into a SceneDescription in stages that must keep their order. ReadInto walks
 * the includes and objects, building the tree while it queues components in ctx.Pending and
 * overrides in ctx.Overrides. LoadFile then applies the overrides, binds the components' fields
 * and runs the extent check on the finished tree. PrefabReader handles objects with "use" and
 * calls back into ReadObject, ApplyTransformKeys and ReadRoot. One SceneLoadContext is shared
 * through a load, while the registered translators are shared by all loads.
 */
using System.Numerics;
using System.Reflection;
using static HarborRoll.Engine.Scenes.PrefabReader;
using static HarborRoll.Engine.Scenes.SceneValueBinder;

namespace HarborRoll.Engine.Scenes;

/// <summary>
/// Reads and validates scene and template files. The format is JSON with comments:
/// <code>
/// {
///   "include": ["shared/level_common.scene"],      // objects of other files, placed first
///   "objects": [
///     { "name": "Ball", "tag": "Player", "active": true,
///       "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": 1,
///       "parent": "/Level",                          // root objects only: place under an included object
///       "components": [ { "type": "RigidBody", "Mass": 1 } ],
///       "children": [ ... ] } ],
///   "overrides": [ { "path": "/Ball", "position": [3, 1, 0], "set": { "BallManager.moveSpeed": 200 } } ]
/// }
/// </code>
/// References to objects are paths: "/Root/Child" from the scene's roots, "." for the object itself
/// and "./Child" below it. Every fault is reported before any object is made.
/// </summary>
public static class SceneFileLoader
{
    /// <summary>
    /// A key outside this set is a fault in ReadObject, so a misspelled key is reported instead of
    /// being dropped.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children", "parent", "comment"];
    /// <summary>
    /// A top-level key outside this set is no fault: ReadInto keeps its value in Extras.
    /// </summary>
    private static readonly HashSet<string> TopKeys = ["include", "objects", "overrides", "comment"];

    /// <summary>
    /// Keys include the leading dot, as Path.GetExtension returns it, and ignore case, so ".LEVEL"
    /// finds ".level".
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<string, string, JObject>> Translators = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Registers a translator for files with this extension (e.g. ".level"): it gets the file's text
    /// and its display name and returns the scene file's JSON tree, whose nodes carry the lines of the
    /// text they came from, so faults found later still point into the original file. The translator
    /// reports faults of its own as <see cref="SceneFileException"/>s.
    /// </summary>
    public static void RegisterTranslator(string extension, Func<string, string, JObject> translate)
    {
        ArgumentNullException.ThrowIfNull(translate);
        // "level" and ".level" register the same key; registering an extension again replaces the
        // earlier translator.
        Translators[extension.StartsWith('.') ? extension : "." + extension] = translate;
    }

    /// <summary>Whether files with this extension are read through a translator.</summary>
    public static bool HasTranslator(string extension) => Translators.ContainsKey(extension);

    /// <summary>
    /// Reads a scene file with its includes and prefabs. Prefabs ("use") come from
    /// <paramref name="templatesDirectory"/>, by default the "templates" folder of the nearest folder
    /// above the file that has one.
    /// </summary>
    public static SceneDescription LoadFile(string path, string? templatesDirectory = null)
    {
        var desc = new SceneDescription { File = path };
        var ctx = new SceneLoadContext(templatesDirectory ?? FindTemplatesDirectory(path));
        try
        {
            // The set holds the full paths of the files now being read, which is how ReadInto
            // detects an include cycle.
            ReadInto(desc, path, ctx, new HashSet<string>(StringComparer.Ordinal));
            // Overrides wait until the whole tree is read, so they can address objects from any
            // included file. An included file's overrides are queued before those of the file
            // including it, so for the same transform key the including file wins.
            foreach (var (node, file) in ctx.Overrides)
            {
                ApplyOverride(desc, node, file, ctx.Pending);
            }
            // Binding comes after the overrides because they still add members to the pending
            // components, and after reading so that references can name objects that appear later.
            foreach (var p in ctx.Pending)
            {
                BindComponent(desc, p);
            }
            ExtentCheck.Run(desc);
        }
        catch (SceneFileException e) when (e.UsedFrom == null && ctx.UsedFrom(e.File) is { } from)
        {
            // Adds the place of the include or prefab use when one was noted for the faulty file.
            // The filter leaves alone a fault that already has such a place.
            throw e.From(from);
        }
        desc.Sources.AddRange(ctx.Sources);
        return desc;
    }

    /// <summary>
    /// Walks upwards from the file's own folder. For /game/content/scenes/a.scene it tries
    /// /game/content/scenes/templates, then /game/content/templates, and so on to the root. Null is
    /// no fault in itself; LoadPrefabTemplate reports it if a prefab is used.
    /// </summary>
    internal static string? FindTemplatesDirectory(string path)
    {
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "templates");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The largest scene, level or content file read: the game's largest is about 100 KB.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Throws on invalid bytes, where the default decoder would quietly put replacement characters
    /// into names and values.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of a content file: a regular file of at most <see cref="MaxFileBytes"/> holding
    /// valid UTF-8 (a leading byte-order mark is dropped). Anything else is a fault naming the file.</summary>
    public static string ReadText(string full, string display)
    {
        var read = SafeFile.Read(full, MaxFileBytes);
        switch (read.State)
        {
            case SafeFileState.Read:
                break;
            case SafeFileState.Missing:
                throw new SceneFileException(display, 0, null, null, "there is no such file");
            case SafeFileState.TooLarge:
                // The limit is 4 << 20, or 4,194,304 bytes, so the division prints 4.
                throw new SceneFileException(display, 0, null, null, $"the file is larger than {MaxFileBytes / (1 << 20)} MB");
            default:
                throw new SceneFileException(display, 0, null, null, $"cannot be read: {read.Problem}");
        }
        var bytes = read.Bytes!;
        // GetString does not remove a byte-order mark, which would otherwise reach the parser as a
        // character before the first brace.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new SceneFileException(display, LineOfFirstBadByte(bytes, skip), null, null, "the file is not valid UTF-8 text");
        }
    }

    private static int LineOfFirstBadByte(byte[] bytes, int start)
    {
        // UTF-8 never yields more UTF-16 units than it has bytes, so this buffer cannot fill up
        // early and conversion stops only at the bad byte.
        var chars = new char[bytes.Length];
        System.Text.Unicode.Utf8.ToUtf16(bytes.AsSpan(start), chars, out int valid, out _, replaceInvalidSequences: false);
        return 1 + bytes.AsSpan(start, valid).Count((byte)'\n');
    }

    internal static JObject ReadRoot(string full, string display, SceneLoadContext ctx)
    {
        string text = ReadText(full, display);
        // A file included twice is read twice but listed once. It is listed before parsing, as
        // soon as its text could be read.
        if (!ctx.Sources.Contains(full))
        {
            ctx.Sources.Add(full);
        }
        // A registered extension bypasses the JSON parser; the translator's tree then goes through
        // the same checks as a parsed one.
        if (Translators.TryGetValue(Path.GetExtension(full), out var translate))
        {
            return translate(text, display);
        }
        return JsonLiteParser.Parse(text, display) as JObject
            ?? throw new SceneFileException(display, 1, null, null, "a scene file must hold one JSON object");
    }

    /// <summary>
    /// Adds one file to the description, calling itself for includes. The order of sections
    /// matters: includes come before the file's own objects, so that "parent" can name an included
    /// object.
    /// </summary>
    internal static void ReadInto(SceneDescription desc, string path, SceneLoadContext ctx, HashSet<string> visiting)
    {
        string full = Path.GetFullPath(path);
        string display = DisplayName(path);
        // Only files still open in the current include chain are in the set. A including B
        // including A is a fault, but two files may both include a third, since each file is
        // removed when it is done.
        if (!visiting.Add(full))
        {
            throw new SceneFileException(display, 1, null, null, "includes itself (directly or through another file)");
        }
        var root = ReadRoot(full, display, ctx);
        foreach (var (key, value, line) in root.Members)
        {
            if (!TopKeys.Contains(key))
            {
                desc.Extras[key] = value;
            }
        }
        if (root.Get("include") is { } inc)
        {
            foreach (var item in ExpectArray(inc, display, null, "include").Items)
            {
                string rel = ExpectString(item, display, null, "include");
                if (rel.Length == 0 || rel.Contains('\0', StringComparison.Ordinal))
                {
                    throw new SceneFileException(display, item.Line, null, "include", $"\"{rel}\" is not the name of a file");
                }
                // Include names are relative to the folder of the file that holds them, not to the
                // first scene file.
                string included = Path.Combine(Path.GetDirectoryName(full)!, rel);
                ctx.NoteUse(DisplayName(included), display, $"included from {display}:{item.Line}");
                ReadInto(desc, included, ctx, visiting);
            }
        }
        if (root.Get("objects") is { } objs)
        {
            foreach (var item in ExpectArray(objs, display, null, "objects").Items)
            {
                // Read without a parent, so until one is set below, the object's path is just "/"
                // and its name.
                var o = ReadObject(item, display, null, ctx);
                var obj = (JObject)item;
                if (obj.Get("parent") is { } parentNode)
                {
                    string parentPath = ExpectString(parentNode, display, o.Path, "parent");
                    // The lookup runs at once, so the parent must already be in the tree, from an
                    // include or from earlier in this list.
                    var parent = Resolve(desc, null, parentPath, display, parentNode.Line, o.Name, "parent")
                        ?? throw new SceneFileException(display, parentNode.Line, o.Name, "parent", "parent must not be null");
                    // Both sides are linked by hand, as neither updates the other. Setting Parent
                    // also drops cached paths, so "/Ball" becomes "/Level/Ball" in later faults.
                    o.Parent = parent;
                    parent.Children.Add(o);
                }
                else
                {
                    desc.Roots.Add(o);
                }
            }
        }
        if (root.Get("overrides") is { } ovs)
        {
            foreach (var item in ExpectArray(ovs, display, null, "overrides").Items)
            {
                // The display name is kept with the override because it is applied later, when the
                // current file is no longer known.
                ctx.Overrides.Add((item as JObject ?? throw new SceneFileException(display, item.Line, null, "overrides", "each override must be an object"), display));
            }
        }
        visiting.Remove(full);
    }

    /// <summary>
    /// Reads one object and, depth first, its children. The result knows its parent, but adding it
    /// to the parent's Children or to the roots is left to the caller.
    /// </summary>
    internal static ObjectDescription ReadObject(JNode node, string file, ObjectDescription? parent, SceneLoadContext ctx, string? nameOverride = null)
    {
        var obj = node as JObject ?? throw new SceneFileException(file, node.Line, parent?.Path, null, $"expected an object, found {node.Kind}");
        // Comes before the name check because a prefab object may leave out its name and take the
        // template's.
        if (obj.Get("use") != null)
        {
            return ReadPrefab(obj, file, parent, ctx);
        }
        var pending = ctx.Pending;
        string? name = nameOverride ?? (obj.Get("name") is { } n ? ExpectString(n, file, parent?.Path, "name") : null);
        if (string.IsNullOrEmpty(name))
        {
            throw new SceneFileException(file, obj.Line, (parent?.Path ?? "") + "/?", "name", "every object needs a non-empty name");
        }
        // Paths are split at '/', so a name containing one could not be found again by FindByPath.
        if (name.Contains('/'))
        {
            throw new SceneFileException(file, obj.Line, (parent?.Path ?? "") + "/" + name, "name", "a name must not contain '/'");
        }
        // The parent is set here, before anything below is read, so that d.Path gives the full
        // path for fault messages.
        var d = new ObjectDescription { Name = name, SourceFile = file, Line = obj.Line, Parent = parent };
        string path = d.Path;
        foreach (var (key, value, line) in obj.Members)
        {
            if (!ObjectKeys.Contains(key))
            {
                throw new SceneFileException(file, line, path, key, $"unknown object key \"{key}\" (known: {string.Join(", ", ObjectKeys.Order())})");
            }
        }
        ApplyTransformKeys(d, obj, file);
        if (obj.Get("components") is { } comps)
        {
            foreach (var c in ExpectArray(comps, file, path, "components").Items)
            {
                var cObj = c as JObject ?? throw new SceneFileException(file, c.Line, path, "components", $"expected a component object, found {c.Kind}");
                string typeName = cObj.Get("type") is { } t ? ExpectString(t, file, path, "type") : throw new SceneFileException(file, cObj.Line, path, "type", "a component needs a \"type\"");
                var type = ComponentTypes.Find(typeName)
                    ?? throw new SceneFileException(file, cObj.Line, path, "type", $"unknown component type \"{typeName}\"");
                var cd = new ComponentDescription { Type = type, SourceFile = file, Line = cObj.Line };
                d.Components.Add(cd);
                // Values stay as raw JSON for now, since prefab "set" keys and overrides may still
                // add members and the objects they refer to may not be read yet. "type" is left
                // out because it has already been used to find the component type.
                var pc = new PendingComponent { Owner = d, Description = cd };
                foreach (var (key, value, line) in cObj.Members)
                {
                    if (key != "type")
                    {
                        pc.Members.Add((key, value, line, file));
                    }
                }
                pending.Add(pc);
            }
        }
        if (obj.Get("children") is { } children)
        {
            foreach (var c in ExpectArray(children, file, path, "children").Items)
            {
                d.Children.Add(ReadObject(c, file, d, ctx));
            }
        }
        return d;
    }

    /// <summary>
    /// Copies only the keys that are present and leaves the rest as they were. That lets prefab
    /// keys and overrides be laid over an object's earlier values. Unknown keys are ignored here,
    /// so callers check them first.
    /// </summary>
    internal static void ApplyTransformKeys(ObjectDescription d, JObject obj, string file)
    {
        string path = d.Path;
        if (obj.Get("tag") is { } tag)
        {
            d.Tag = ExpectString(tag, file, path, "tag");
        }
        if (obj.Get("active") is { } active)
        {
            d.Active = active is JBool b ? b.Value : throw new SceneFileException(file, active.Line, path, "active", $"expected true/false, found {active.Kind}");
        }
        if (obj.Get("position") is { } p)
        {
            d.Position = ReadVector3(p, file, path, "position", MaxExtent);
            // Records the latest place to set the position, so a later layer replaces the
            // template's file and line with its own.
            d.PositionSetAt = (file, p.Line);
        }
        if (obj.Get("rotation") is { } r)
        {
            d.Rotation = ReadVector3(r, file, path, "rotation", MaxExtent);
        }
        if (obj.Get("scale") is { } s)
        {
            // A single number scales all three axes: 2 gives (2, 2, 2).
            d.Scale = s is JNumber num ? new Vector3((float)Bounded(num, MaxExtent, file, path, "scale")) : ReadVector3(s, file, path, "scale", MaxExtent);
            d.ScaleSetAt = (file, s.Line);
        }
    }

    /// <summary>
    /// Lays one override over an object of the finished tree. It must run before binding, since its
    /// "set" entries only append to the pending components' members.
    /// </summary>
    internal static void ApplyOverride(SceneDescription desc, JObject node, string file, List<PendingComponent> pending)
    {
        string target = node.Get("path") is { } p ? ExpectString(p, file, null, "path") : throw new SceneFileException(file, node.Line, null, "path", "an override needs a \"path\"");
        var obj = Resolve(desc, null, target, file, node.Line, null, "path")
            ?? throw new SceneFileException(file, node.Line, target, "path", "an override needs an object");
        foreach (var (key, value, line) in node.Members)
        {
            if (key is not ("path" or "set" or "tag" or "active" or "position" or "rotation" or "scale" or "comment"))
            {
                throw new SceneFileException(file, line, target, key, $"unknown override key \"{key}\"");
            }
        }
        ApplyTransformKeys(obj, node, file);
        if (node.Get("set") is JObject set)
        {
            foreach (var (key, value, line) in set.Members)
            {
                // Splits at the first dot: in "BallManager.moveSpeed" it is at index 11, giving
                // the type name before it and the member key after it. A missing or leading dot is
                // refused.
                int dot = key.IndexOf('.');
                if (dot <= 0)
                {
                    throw new SceneFileException(file, line, target, key, "an override's \"set\" keys are \"Component.field\"");
                }
                string typeName = key[..dot];
                // Finds the first component of that simple type name on this very object; children
                // need an override with their own path.
                var pc = pending.FirstOrDefault(x => x.Owner == obj && x.Description.Type.Name == typeName)
                    ?? throw new SceneFileException(file, line, target, key, $"the object has no {typeName} component");
                pc.Members.Add((key[(dot + 1)..], value, line, file));
            }
        }
    }

    internal static JArray ExpectArray(JNode node, string file, string? path, string field) =>
        node as JArray ?? throw new SceneFileException(file, node.Line, path, field, $"expected a list, found {node.Kind}");

    internal static string ExpectString(JNode node, string file, string? path, string field) =>
        node is JString s ? s.Value : throw new SceneFileException(file, node.Line, path, field, $"expected text, found {node.Kind}");

    /// <summary>
    /// Shortens a path for messages, starting at the last "content" folder:
    /// /home/game/content/scenes/a.scene becomes content/scenes/a.scene, and a file outside such a
    /// folder keeps only its name. Include and prefab uses are noted under this name and looked up
    /// by a fault's File, so both must be made here.
    /// </summary>
    internal static string DisplayName(string path)
    {
        string full = Path.GetFullPath(path);
        int i = full.LastIndexOf($"{Path.DirectorySeparatorChar}content{Path.DirectorySeparatorChar}", StringComparison.Ordinal);
        return i >= 0 ? full[(i + 1)..] : Path.GetFileName(full);
    }
}
