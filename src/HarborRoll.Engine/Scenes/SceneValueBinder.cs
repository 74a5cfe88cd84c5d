/*
 * Checks the JSON values given to component fields and turns them into recipes that run when
 * objects are made. BindComponent finds the field for each member, Convert picks a rule by the
 * field's type, and the recipe is stored in the component's description. Paths in references and
 * event listeners go through Resolve, which searches descriptions, not live objects, so the whole
 * object tree must be described before binding starts. A value that breaks a rule throws
 * SceneFileException with file, line and field. The field lookup cache is the state shared between
 * calls.
 */
using System.Numerics;
using System.Reflection;
using static HarborRoll.Engine.Scenes.SceneFileLoader;

namespace HarborRoll.Engine.Scenes;

/// <summary>Turns the values a scene file gives component fields into recipes of the field's type,
/// and resolves the object paths those values name.</summary>
internal static class SceneValueBinder
{
    /// <summary>The largest size of any number a scene gives a field: no speed, time or force of the
    /// game comes near it, and beyond it single-precision sums lose their meaning.</summary>
    public const double MaxNumber = 1_000_000;

    /// <summary>The largest position, rotation or scale component and collider size: the widest level
    /// spans a few hundred units.</summary>
    public const double MaxExtent = 10_000;

    /// <summary>
    /// Members are handled in list order and the first bad one throws, leaving the fields before it
    /// already bound.
    /// </summary>
    internal static void BindComponent(SceneDescription desc, PendingComponent pc)
    {
        var type = pc.Description.Type;
        foreach (var (key, value, line, file) in pc.Members)
        {
            var field = FindField(type, key)
                ?? throw new SceneFileException(file, line, pc.Owner.Path, $"{type.Name}.{key}", $"{type.Name} has no field \"{key}\" that a scene can set");
            var recipe = Convert(desc, pc.Owner, value, field.FieldType, file, $"{type.Name}.{key}");
            // The last value for a field wins: if speed is given as 3 and later as 5, the first
            // assignment is removed and only 5 remains.
            pc.Description.Fields.RemoveAll(f => f.Field == field);
            pc.Description.Fields.Add(new FieldAssignment { Field = field, Value = recipe });
        }
    }

    /// <summary>The fields a scene may set, by component type and name; looked up once each (the
    /// attribute checks are slow and a level names a thousand fields).</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name), FieldInfo?> Fields = new();

    /// <summary>
    /// A null result is cached as well, so a name that is not settable is not searched for again on
    /// that type.
    /// </summary>
    internal static FieldInfo? FindField(Type type, string name) =>
        Fields.GetOrAdd((type, name), static key => LookUpField(key.Type, key.Name));

    /// <summary>
    /// Climbs from the component's own type towards Component and stops before it, so fields
    /// declared on Component itself cannot be set. Each level is searched with DeclaredOnly because
    /// reflection does not return a base class's private fields when asked through a derived type.
    /// </summary>
    internal static FieldInfo? LookUpField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Readonly and const fields are passed over, but the climb goes on, so a settable
            // field of the same name in a base class can still be found.
            if (f == null || f.IsInitOnly || f.IsLiteral)
            {
                continue;
            }
            // Public fields are settable unless marked NotInScene; others only when marked
            // SceneField. A field failing its test does not end the search either.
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

    /// <summary>
    /// Picks the first rule that fits the declared field type and returns a recipe, or throws.
    /// Lists call it again for each element. Plain values become constants here, while object and
    /// component references stay descriptions until instantiation.
    /// </summary>
    internal static ValueRecipe Convert(SceneDescription desc, ObjectDescription owner, JNode node, Type type, string file, string field)
    {
        string path = owner.Path;
        SceneFileException Wrong(string expected) => new(file, node.Line, path, field, $"expected {expected}, found {node.Kind}");

        if (type == typeof(int))
        {
            // The range is tested before the cast, so 2147483648 is reported as a fault and cannot
            // wrap to a negative int.
            if (node is JNumber { IsInteger: true } n && n.Value >= int.MinValue && n.Value <= int.MaxValue)
            {
                return new ConstantRecipe((int)n.Value);
            }
            throw Wrong("a whole number");
        }
        if (type == typeof(float))
        {
            // The limit is applied to the double before it is narrowed, so the float cast only
            // sees values within a million either way.
            return node is JNumber f ? new ConstantRecipe((float)Bounded(f, MaxNumber, file, path, field)) : throw Wrong("a number");
        }
        if (type == typeof(double))
        {
            return node is JNumber d ? new ConstantRecipe(Bounded(d, MaxNumber, file, path, field)) : throw Wrong("a number");
        }
        if (type == typeof(bool))
        {
            return node is JBool b ? new ConstantRecipe(b.Value) : throw Wrong("true/false");
        }
        if (type == typeof(string))
        {
            // Text may be null, unlike numbers, booleans, vectors and colours, for which null is a
            // fault.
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
                return new ConstantRecipe(new Vector2((float)Bounded((JNumber)a.Items[0], MaxNumber, file, path, field), (float)Bounded((JNumber)a.Items[1], MaxNumber, file, path, field)));
            }
            throw Wrong("a list of 2 numbers");
        }
        if (type == typeof(Color))
        {
            // Text that does not parse as hex falls through both tests and ends at the colour
            // error below.
            if (node is JString cs && Color.TryParseHex(cs.Value, out var c))
            {
                return new ConstantRecipe(c);
            }
            if (node is JArray { Items.Count: 3 or 4 } ca && ca.Items.All(i => i is JNumber))
            {
                var v = ca.Items.Select(i => (float)Bounded((JNumber)i, MaxNumber, file, path, field)).ToArray();
                // Alpha is 1 when only three numbers are given: [1, 0.5, 0] becomes (1, 0.5, 0,
                // 1).
                return new ConstantRecipe(new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
            }
            throw Wrong("a colour \"#RRGGBB\" or [r, g, b, a]");
        }
        if (type.IsEnum)
        {
            // TryParse also accepts digits and comma-separated names, so IsDefined is needed to
            // refuse results without a declared member, such as "99" for an enum whose members are
            // 0 to 2.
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
            // Only the description is known now; the recipe carries it until the live object
            // exists.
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
            // Checked while loading so that the fault carries a file and line. A component of a
            // derived type satisfies a field declared with its base type or interface.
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
                // Cannot be null here: the owner is given, and Split yields at least one part, so
                // Resolve either returns an object or throws.
                var target = Resolve(desc, owner, t, file, call.Line, path, field)!;
                calls.Add(ResolveCall(target, op, file, call.Line, path, field));
            }
            return new EventRecipe(calls);
        }
        // Arrays and List<T> share one rule; ListRecipe receives the declared type as well as the
        // element type, so it can tell which to build.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var arr = node as JArray ?? throw Wrong("a list");
            var items = new List<ValueRecipe>();
            for (int i = 0; i < arr.Items.Count; i++)
            {
                // The index is added to the field name for error messages, so the third element of
                // Spawner.Points is reported as Spawner.Points[2], and a nested list adds a
                // further index.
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

    /// <summary>
    /// Finds the method a listener calls. "Door.Open" is split into type name Door and method Open,
    /// while plain "Open" is tried on each component in order and the first match wins. The type
    /// name must equal the component's own class name; a base class name does not match.
    /// </summary>
    internal static (ObjectDescription, Type, MethodInfo) ResolveCall(ObjectDescription target, string op, string file, int line, string path, string field)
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
            // Asking for empty parameter types selects the parameterless overload, so others of
            // the same name cause no ambiguity. Inherited public methods count too, but one that
            // returns a value is passed over.
            var m = c.Type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void))
            {
                return (target, c.Type, m);
            }
        }
        throw new SceneFileException(file, line, path, field, $"no component on \"{target.Path}\" has a public parameterless operation \"{op}\"");
    }

    /// <summary>Resolves a path; null for the literal "null" path is not allowed here.</summary>
    internal static ObjectDescription? Resolve(SceneDescription desc, ObjectDescription? owner, string refPath, string file, int line, string? objectPath, string field)
    {
        IList<ObjectDescription> level;
        ObjectDescription? current;
        string rest;
        // "." is the owner itself and needs no search. The other two forms only choose where the
        // walk starts: the owner's children or the scene's roots.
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
        // Goes down one level per part: "/Level/Door" looks for Level among the roots, then for
        // Door among Level's children. Names are compared exactly, including case.
        foreach (var part in rest.Split('/'))
        {
            ObjectDescription? found = null;
            int count = 0;
            foreach (var o in level)
            {
                if (o.Name == part)
                {
                    // The count continues past the first match because sibling names may repeat,
                    // and a repeated name must be reported instead of silently taking the first.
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

    /// <summary>The number, when it lies within ±<paramref name="limit"/>; a fault naming the field otherwise.</summary>
    internal static double Bounded(JNumber n, double limit, string file, string? path, string field) =>
        Math.Abs(n.Value) <= limit
            ? n.Value
            : throw new SceneFileException(file, n.Line, path, field, $"expected a number from {-limit:0.#} to {limit:0.#}, found {n.Value:R}");

    /// <summary>
    /// Requires exactly three numbers, each within the limit. Convert uses the default MaxNumber; a
    /// caller can pass a narrower limit.
    /// </summary>
    internal static Vector3 ReadVector3(JNode node, string file, string? path, string field, double limit = MaxNumber)
    {
        if (node is JArray { Items.Count: 3 } a && a.Items.All(i => i is JNumber))
        {
            return new Vector3(
                (float)Bounded((JNumber)a.Items[0], limit, file, path, field),
                (float)Bounded((JNumber)a.Items[1], limit, file, path, field),
                (float)Bounded((JNumber)a.Items[2], limit, file, path, field));
        }
        throw new SceneFileException(file, node.Line, path, field, $"expected a list of 3 numbers, found {node.Kind}");
    }
}
