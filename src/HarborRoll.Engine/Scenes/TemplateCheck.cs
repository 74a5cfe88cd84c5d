/*
 * Walks all objects of a scene description and has each template their components may make read
 * once, so that faults surface at load. Run gets a component type's template names and name fields
 * from TemplateUse, which is built by reflection and cached by type across runs. Check tests each
 * name's form and calls the supplied template function, adding the maker to any fault.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace HarborRoll.Engine.Scenes;

/// <summary>
/// Reads the templates a scene's components make at run time (<see cref="MakesTemplatesAttribute"/>
/// on the component, <see cref="TemplateNameAttribute"/> fields), so that a fault in one is reported
/// when the scene loads, naming the object that would make it.
/// </summary>
internal static class TemplateCheck
{
    private static readonly ConcurrentDictionary<Type, TemplateUse> Uses = new();

    public static void Run(SceneDescription desc, Func<string, SceneDescription> template)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The last root is popped first, and an object's children come before the remaining roots.
        // This order decides which object is named when several use the same faulty template.
        var stack = new Stack<ObjectDescription>(desc.Roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            foreach (var c in obj.Components)
            {
                var use = Uses.GetOrAdd(c.Type, TemplateUse.Of);
                foreach (var name in use.Names)
                {
                    Check(name, obj, c, c.Type.Name, seen, template);
                }
                foreach (var (field, fallback) in use.Fields)
                {
                    // A constant set by the scene wins over the component's default, even when it
                    // is null; a null or empty name means there is nothing to check.
                    string? name = c.TryGetConstant(field.Name, out var v) ? v as string : fallback;
                    if (!string.IsNullOrEmpty(name))
                    {
                        Check(name, obj, c, $"{c.Type.Name}.{field.Name}", seen, template);
                    }
                }
            }
            foreach (var child in obj.Children)
            {
                stack.Push(child);
            }
        }
    }

    private static void Check(string name, ObjectDescription obj, ComponentDescription c, string by, HashSet<string> seen, Func<string, SceneDescription> template)
    {
        // Names are shared across the whole run, so a template used by fifty objects is requested
        // once, on behalf of the first one met.
        if (!seen.Add(name))
        {
            return;
        }
        if (!SceneDescriptionCache.IsTemplateName(name))
        {
            throw new SceneFileException(c.SourceFile, c.Line, obj.Path, by, $"\"{name}\" is not a template name");
        }
        try
        {
            // The returned description is dropped; the call matters only for the exception it may
            // throw.
            template(name);
        }
        catch (SceneFileException e)
        {
            throw e.From($"template \"{name}\" made by {by} of {obj.Path}, {c.SourceFile}:{c.Line}");
        }
    }

    private sealed class TemplateUse
    {
        public required IReadOnlyList<string> Names { get; init; }

        public required IReadOnlyList<(FieldInfo Field, string? Fallback)> Fields { get; init; }

        /// <summary>
        /// Creates an instance only if the type has a marked string field, then reuses it to read
        /// the defaults of all such fields.
        /// </summary>
        public static TemplateUse Of(Type type)
        {
            var names = type.GetCustomAttribute<MakesTemplatesAttribute>()?.Names ?? [];
            var fields = new List<(FieldInfo, string?)>();
            object? defaults = null;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.FieldType == typeof(string) && f.GetCustomAttribute<TemplateNameAttribute>() != null)
                {
                    // The value the component starts with when the scene does not set the field.
                    defaults ??= Activator.CreateInstance(type);
                    fields.Add((f, f.GetValue(defaults) as string));
                }
            }
            return new TemplateUse { Names = names, Fields = fields };
        }
    }
}
