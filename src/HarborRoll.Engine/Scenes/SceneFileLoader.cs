using System.Numerics;
using System.Reflection;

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
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children", "parent", "comment"];
    private static readonly HashSet<string> UseKeys = ["use", "name", "tag", "active", "position", "rotation", "scale", "parent", "at", "turn", "set", "comment"];
    private static readonly HashSet<string> TopKeys = ["include", "objects", "overrides", "comment"];
    private static readonly HashSet<string> TransformKeys = ["tag", "active", "position", "rotation", "scale"];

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
        var ctx = new LoadContext(templatesDirectory ?? FindTemplatesDirectory(path));
        ReadInto(desc, path, ctx, new HashSet<string>(StringComparer.Ordinal));
        foreach (var (node, file) in ctx.Overrides)
        {
            ApplyOverride(desc, node, file, ctx.Pending);
        }
        foreach (var p in ctx.Pending)
        {
            BindComponent(desc, p);
        }
        desc.Sources.AddRange(ctx.Sources);
        return desc;
    }

    private static string? FindTemplatesDirectory(string path)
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

    /// <summary>What one load collects: component fields to bind once every object exists, the
    /// overrides, the templates read for prefabs and every file the scene was made from.</summary>
    private sealed class LoadContext
    {
        public LoadContext(string? templatesDirectory)
        {
            TemplatesDirectory = templatesDirectory;
        }

        public string? TemplatesDirectory { get; }

        public List<PendingComponent> Pending { get; } = new();

        public List<(JObject Node, string File)> Overrides { get; } = new();

        public Dictionary<string, (JObject Root, string Display)> Templates { get; } = new(StringComparer.Ordinal);

        public List<string> Using { get; } = new();

        public List<string> Sources { get; } = new();
    }

    private sealed class PendingComponent
    {
        public required ObjectDescription Owner { get; init; }

        public required ComponentDescription Description { get; init; }

        public List<(string Key, JNode Value, int Line, string File)> Members { get; } = new();
    }

    private static JObject ReadRoot(string full, string display, LoadContext ctx)
    {
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(display, 0, null, null, $"cannot be read: {e.Message}");
        }
        if (!ctx.Sources.Contains(full))
        {
            ctx.Sources.Add(full);
        }
        if (Translators.TryGetValue(Path.GetExtension(full), out var translate))
        {
            return translate(text, display);
        }
        return JsonLiteParser.Parse(text, display) as JObject
            ?? throw new SceneFileException(display, 1, null, null, "a scene file must hold one JSON object");
    }

    private static void ReadInto(SceneDescription desc, string path, LoadContext ctx, HashSet<string> visiting)
    {
        string full = Path.GetFullPath(path);
        string display = DisplayName(path);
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
                ReadInto(desc, Path.Combine(Path.GetDirectoryName(full)!, rel), ctx, visiting);
            }
        }
        if (root.Get("objects") is { } objs)
        {
            foreach (var item in ExpectArray(objs, display, null, "objects").Items)
            {
                var o = ReadObject(item, display, null, ctx);
                var obj = (JObject)item;
                if (obj.Get("parent") is { } parentNode)
                {
                    string parentPath = ExpectString(parentNode, display, o.Path, "parent");
                    var parent = Resolve(desc, null, parentPath, display, parentNode.Line, o.Name, "parent")
                        ?? throw new SceneFileException(display, parentNode.Line, o.Name, "parent", "parent must not be null");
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
                ctx.Overrides.Add((item as JObject ?? throw new SceneFileException(display, item.Line, null, "overrides", "each override must be an object"), display));
            }
        }
        visiting.Remove(full);
    }

    private static ObjectDescription ReadObject(JNode node, string file, ObjectDescription? parent, LoadContext ctx, string? nameOverride = null)
    {
        var obj = node as JObject ?? throw new SceneFileException(file, node.Line, parent?.Path, null, $"expected an object, found {node.Kind}");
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
        if (name.Contains('/'))
        {
            throw new SceneFileException(file, obj.Line, (parent?.Path ?? "") + "/" + name, "name", "a name must not contain '/'");
        }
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
    /// A prefab: the first object of the template "NAME.scene" (the template's other objects become
    /// its children), then the using object's own keys on top: name, tag, active, parent, position,
    /// rotation and scale replace the template's; "turn" adds degrees about the vertical (turning the
    /// template's offset with it) and "at" is added to the position; "set" overrides fields
    /// ("Component.field") and children's fields and transforms ("Child/Path:Component.field",
    /// "Child/Path:scale").
    /// </summary>
    private static ObjectDescription ReadPrefab(JObject use, string file, ObjectDescription? parent, LoadContext ctx)
    {
        string above = parent?.Path ?? "";
        string prefab = ExpectString(use.Get("use")!, file, above + "/?", "use");
        string? ownName = use.Get("name") is { } n ? ExpectString(n, file, above + "/" + prefab, "name") : null;
        string path = above + "/" + (ownName ?? prefab);
        foreach (var (key, _, line) in use.Members)
        {
            if (!UseKeys.Contains(key))
            {
                throw new SceneFileException(file, line, path, key, $"unknown key \"{key}\" for a prefab (known: {string.Join(", ", UseKeys.Order())})");
            }
        }
        if (ctx.Using.Contains(prefab))
        {
            throw new SceneFileException(file, use.Line, path, "use", $"prefab \"{prefab}\" uses itself (through {string.Join(" > ", ctx.Using)})");
        }
        var (root, display) = LoadPrefabTemplate(prefab, file, use.Line, path, ctx);
        var items = root.Get("objects") is JArray { Items.Count: > 0 } list
            ? list.Items
            : throw new SceneFileException(display, root.Line, null, "objects", "a prefab's template needs at least one object");
        ctx.Using.Add(prefab);
        var d = ReadObject(items[0], display, parent, ctx);
        for (int i = 1; i < items.Count; i++)
        {
            d.Children.Add(ReadObject(items[i], display, d, ctx));
        }
        ctx.Using.RemoveAt(ctx.Using.Count - 1);
        if (ownName != null)
        {
            if (ownName.Length == 0 || ownName.Contains('/'))
            {
                throw new SceneFileException(file, use.Line, path, "name", "a name must be non-empty and must not contain '/'");
            }
            d.Name = ownName;
        }
        ApplyTransformKeys(d, use, file);
        float turn = 0f;
        if (use.Get("turn") is { } t)
        {
            turn = t is JNumber tn ? (float)tn.Value : throw new SceneFileException(file, t.Line, path, "turn", $"expected a number of degrees, found {t.Kind}");
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
            d.Position = Vector3.Transform(d.Position, yaw);
            d.Rotation = d.Rotation with { Y = d.Rotation.Y + turn };
        }
        if (use.Get("at") is { } at)
        {
            d.Position += ReadVector3(at, file, path, "at");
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

    private static void ApplySet(ObjectDescription d, string key, JNode value, int line, string file, LoadContext ctx)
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
            var single = new JObject { Line = line };
            single.Members.Add((rest, value, line));
            ApplyTransformKeys(target, single, file);
            return;
        }
        int dot = rest.IndexOf('.');
        if (dot <= 0)
        {
            throw new SceneFileException(file, line, target.Path, key, "a prefab's \"set\" keys are \"Component.field\", \"Child:Component.field\" or \"Child:scale\" (position, rotation, tag, active)");
        }
        string typeName = rest[..dot];
        var pc = ctx.Pending.FirstOrDefault(x => x.Owner == target && x.Description.Type.Name == typeName)
            ?? throw new SceneFileException(file, line, target.Path, key, $"the object has no {typeName} component");
        pc.Members.Add((rest[(dot + 1)..], value, line, file));
    }

    private static (JObject Root, string Display) LoadPrefabTemplate(string prefab, string file, int line, string path, LoadContext ctx)
    {
        if (ctx.Templates.TryGetValue(prefab, out var cached))
        {
            return cached;
        }
        if (prefab.Length == 0 || prefab.IndexOfAny(['/', '\\']) >= 0 || prefab.Contains("..", StringComparison.Ordinal))
        {
            throw new SceneFileException(file, line, path, "use", $"\"{prefab}\" is not a prefab name");
        }
        string full = ctx.TemplatesDirectory == null ? "" : Path.GetFullPath(Path.Combine(ctx.TemplatesDirectory, prefab + ".scene"));
        if (ctx.TemplatesDirectory == null || !File.Exists(full))
        {
            throw new SceneFileException(file, line, path, "use", $"unknown prefab \"{prefab}\" (there is no templates/{prefab}.scene)");
        }
        string display = DisplayName(full);
        var root = ReadRoot(full, display, ctx);
        foreach (var (key, _, keyLine) in root.Members)
        {
            if (key is not ("objects" or "comment"))
            {
                throw new SceneFileException(display, keyLine, null, key, "a prefab's template holds only \"objects\" (no includes or overrides)");
            }
        }
        ctx.Templates[prefab] = (root, display);
        return (root, display);
    }

    private static void ApplyTransformKeys(ObjectDescription d, JObject obj, string file)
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
            d.Position = ReadVector3(p, file, path, "position");
        }
        if (obj.Get("rotation") is { } r)
        {
            d.Rotation = ReadVector3(r, file, path, "rotation");
        }
        if (obj.Get("scale") is { } s)
        {
            d.Scale = s is JNumber num ? new Vector3((float)num.Value) : ReadVector3(s, file, path, "scale");
        }
    }

    private static void ApplyOverride(SceneDescription desc, JObject node, string file, List<PendingComponent> pending)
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
                int dot = key.IndexOf('.');
                if (dot <= 0)
                {
                    throw new SceneFileException(file, line, target, key, "an override's \"set\" keys are \"Component.field\"");
                }
                string typeName = key[..dot];
                var pc = pending.FirstOrDefault(x => x.Owner == obj && x.Description.Type.Name == typeName)
                    ?? throw new SceneFileException(file, line, target, key, $"the object has no {typeName} component");
                pc.Members.Add((key[(dot + 1)..], value, line, file));
            }
        }
    }

    private static void BindComponent(SceneDescription desc, PendingComponent pc)
    {
        var type = pc.Description.Type;
        foreach (var (key, value, line, file) in pc.Members)
        {
            var field = FindField(type, key)
                ?? throw new SceneFileException(file, line, pc.Owner.Path, $"{type.Name}.{key}", $"{type.Name} has no field \"{key}\" that a scene can set");
            var recipe = Convert(desc, pc.Owner, value, field.FieldType, file, $"{type.Name}.{key}");
            pc.Description.Fields.RemoveAll(f => f.Field == field);
            pc.Description.Fields.Add(new FieldAssignment { Field = field, Value = recipe });
        }
    }

    /// <summary>The fields a scene may set, by component type and name; looked up once each (the
    /// attribute checks are slow and a level names a thousand fields).</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name), FieldInfo?> Fields = new();

    public static FieldInfo? FindField(Type type, string name) =>
        Fields.GetOrAdd((type, name), static key => LookUpField(key.Type, key.Name));

    private static FieldInfo? LookUpField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f == null || f.IsInitOnly || f.IsLiteral)
            {
                continue;
            }
            if (f.IsPublic && f.GetCustomAttribute<NotInSceneAttribute>() == null)
            {
                return f;
            }
            if (!f.IsPublic && f.GetCustomAttribute<SceneFieldAttribute>() != null)
            {
                return f;
            }
        }
        return null;
    }

    private static ValueRecipe Convert(SceneDescription desc, ObjectDescription owner, JNode node, Type type, string file, string field)
    {
        string path = owner.Path;
        SceneFileException Wrong(string expected) => new(file, node.Line, path, field, $"expected {expected}, found {node.Kind}");

        if (type == typeof(int))
        {
            if (node is JNumber { IsInteger: true } n && n.Value >= int.MinValue && n.Value <= int.MaxValue)
            {
                return new ConstantRecipe((int)n.Value);
            }
            throw Wrong("a whole number");
        }
        if (type == typeof(float))
        {
            return node is JNumber f ? new ConstantRecipe((float)f.Value) : throw Wrong("a number");
        }
        if (type == typeof(double))
        {
            return node is JNumber d ? new ConstantRecipe(d.Value) : throw Wrong("a number");
        }
        if (type == typeof(bool))
        {
            return node is JBool b ? new ConstantRecipe(b.Value) : throw Wrong("true/false");
        }
        if (type == typeof(string))
        {
            return node switch
            {
                JString s => new ConstantRecipe(s.Value),
                JNull => new ConstantRecipe(null),
                _ => throw Wrong("text"),
            };
        }
        if (type == typeof(Vector3))
        {
            return new ConstantRecipe(ReadVector3(node, file, path, field));
        }
        if (type == typeof(Vector2))
        {
            if (node is JArray { Items.Count: 2 } a && a.Items.All(i => i is JNumber))
            {
                return new ConstantRecipe(new Vector2((float)((JNumber)a.Items[0]).Value, (float)((JNumber)a.Items[1]).Value));
            }
            throw Wrong("a list of 2 numbers");
        }
        if (type == typeof(Color))
        {
            if (node is JString cs && Color.TryParseHex(cs.Value, out var c))
            {
                return new ConstantRecipe(c);
            }
            if (node is JArray { Items.Count: 3 or 4 } ca && ca.Items.All(i => i is JNumber))
            {
                var v = ca.Items.Select(i => (float)((JNumber)i).Value).ToArray();
                return new ConstantRecipe(new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
            }
            throw Wrong("a colour \"#RRGGBB\" or [r, g, b, a]");
        }
        if (type.IsEnum)
        {
            if (node is JString es && Enum.TryParse(type, es.Value, ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!))
            {
                return new ConstantRecipe(ev);
            }
            throw new SceneFileException(file, node.Line, path, field, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(SceneObject))
        {
            if (node is JNull)
            {
                return new ObjectRefRecipe(null);
            }
            string refPath = node is JString rs ? rs.Value : throw Wrong("an object path");
            return new ObjectRefRecipe(Resolve(desc, owner, refPath, file, node.Line, path, field));
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            if (node is JNull)
            {
                return new ConstantRecipe(null);
            }
            string refPath = node is JString rs ? rs.Value : throw Wrong("an object path");
            var target = Resolve(desc, owner, refPath, file, node.Line, path, field)
                ?? throw new SceneFileException(file, node.Line, path, field, "a component reference needs an object");
            if (!target.Components.Any(c => type.IsAssignableFrom(c.Type)))
            {
                throw new SceneFileException(file, node.Line, path, field, $"\"{refPath}\" has no {type.Name} component");
            }
            return new ComponentRefRecipe(target, type);
        }
        if (type == typeof(UiEvent))
        {
            var arr = node as JArray ?? throw Wrong("a list of {\"target\": path, \"call\": operation}");
            var calls = new List<(ObjectDescription, Type, MethodInfo)>();
            foreach (var item in arr.Items)
            {
                var call = item as JObject ?? throw new SceneFileException(file, item.Line, path, field, "each listener is {\"target\": path, \"call\": operation}");
                string t = call.Get("target") is JString ts ? ts.Value : throw new SceneFileException(file, call.Line, path, field, "a listener needs a \"target\" path");
                string op = call.Get("call") is JString os ? os.Value : throw new SceneFileException(file, call.Line, path, field, "a listener needs a \"call\" operation");
                var target = Resolve(desc, owner, t, file, call.Line, path, field)!;
                calls.Add(ResolveCall(target, op, file, call.Line, path, field));
            }
            return new EventRecipe(calls);
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var arr = node as JArray ?? throw Wrong("a list");
            var items = new List<ValueRecipe>();
            for (int i = 0; i < arr.Items.Count; i++)
            {
                items.Add(Convert(desc, owner, arr.Items[i], elementType, file, $"{field}[{i}]"));
            }
            return new ListRecipe(type, elementType, items);
        }
        if (Assets.HasResolver(type))
        {
            if (node is JNull)
            {
                return new ConstantRecipe(null);
            }
            string name = node is JString ns ? ns.Value : throw Wrong($"the name of a {type.Name}");
            var asset = Assets.Resolve(type, name)
                ?? throw new SceneFileException(file, node.Line, path, field, $"there is no {type.Name} named \"{name}\"");
            return new ConstantRecipe(asset);
        }
        throw new SceneFileException(file, node.Line, path, field, $"fields of type {type.Name} cannot be set from a scene file");
    }

    private static (ObjectDescription, Type, MethodInfo) ResolveCall(ObjectDescription target, string op, string file, int line, string path, string field)
    {
        string? typeName = null;
        string method = op;
        int dot = op.LastIndexOf('.');
        if (dot > 0)
        {
            typeName = op[..dot];
            method = op[(dot + 1)..];
        }
        foreach (var c in target.Components)
        {
            if (typeName != null && c.Type.Name != typeName)
            {
                continue;
            }
            var m = c.Type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void))
            {
                return (target, c.Type, m);
            }
        }
        throw new SceneFileException(file, line, path, field, $"no component on \"{target.Path}\" has a public parameterless operation \"{op}\"");
    }

    /// <summary>Resolves a path; null for the literal "null" path is not allowed here.</summary>
    private static ObjectDescription? Resolve(SceneDescription desc, ObjectDescription? owner, string refPath, string file, int line, string? objectPath, string field)
    {
        IList<ObjectDescription> level;
        ObjectDescription? current;
        string rest;
        if (refPath == ".")
        {
            return owner ?? throw new SceneFileException(file, line, objectPath, field, "\".\" is only valid inside an object");
        }
        if (refPath.StartsWith("./", StringComparison.Ordinal))
        {
            current = owner ?? throw new SceneFileException(file, line, objectPath, field, "\"./\" is only valid inside an object");
            level = current.Children;
            rest = refPath[2..];
        }
        else if (refPath.StartsWith('/'))
        {
            current = null;
            level = desc.Roots;
            rest = refPath[1..];
        }
        else
        {
            throw new SceneFileException(file, line, objectPath, field, $"\"{refPath}\" is not a path: start it with \"/\" (from the scene root) or \"./\" (below this object)");
        }
        foreach (var part in rest.Split('/'))
        {
            ObjectDescription? found = null;
            int count = 0;
            foreach (var o in level)
            {
                if (o.Name == part)
                {
                    found ??= o;
                    count++;
                }
            }
            if (found == null)
            {
                throw new SceneFileException(file, line, objectPath, field, $"\"{refPath}\" resolves to nothing: no \"{part}\" under {current?.Path ?? "the scene root"}");
            }
            if (count > 1)
            {
                throw new SceneFileException(file, line, objectPath, field, $"\"{refPath}\" is ambiguous: {count} objects are named \"{part}\" under {current?.Path ?? "the scene root"}");
            }
            current = found;
            level = found.Children;
        }
        return current;
    }

    private static Vector3 ReadVector3(JNode node, string file, string? path, string field)
    {
        if (node is JArray { Items.Count: 3 } a && a.Items.All(i => i is JNumber))
        {
            return new Vector3((float)((JNumber)a.Items[0]).Value, (float)((JNumber)a.Items[1]).Value, (float)((JNumber)a.Items[2]).Value);
        }
        throw new SceneFileException(file, node.Line, path, field, $"expected a list of 3 numbers, found {node.Kind}");
    }

    private static JArray ExpectArray(JNode node, string file, string? path, string field) =>
        node as JArray ?? throw new SceneFileException(file, node.Line, path, field, $"expected a list, found {node.Kind}");

    private static string ExpectString(JNode node, string file, string? path, string field) =>
        node is JString s ? s.Value : throw new SceneFileException(file, node.Line, path, field, $"expected text, found {node.Kind}");

    private static string DisplayName(string path)
    {
        string full = Path.GetFullPath(path);
        int i = full.LastIndexOf($"{Path.DirectorySeparatorChar}content{Path.DirectorySeparatorChar}", StringComparison.Ordinal);
        return i >= 0 ? full[(i + 1)..] : Path.GetFileName(full);
    }
}
