/*
 * Finds component types by reflection and keeps what it learns in static tables, all guarded by
 * one lock. Register fills the name table that Find and Names read, so an assembly's components
 * can be found only after it is registered; the engine's own are added by the static constructor.
 * Separately, the two override queries share one helper that reflects on a type once per hook and
 * then answers from its cache.
 */
using System.Reflection;

namespace HarborRoll.Engine;

/// <summary>The component types scene files may name, by their class name.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, bool> UpdateOverrides = new();
    private static readonly Dictionary<Type, bool> FixedStepOverrides = new();
    private static readonly HashSet<Assembly> Registered = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Runs before the first use of any member, after the field initialisers, so the tables and the
    /// lock already exist here.
    /// </summary>
    static ComponentTypes()
    {
        Register(typeof(ComponentTypes).Assembly);
    }

    /// <summary>Registers every concrete component class of an assembly (once: the start registers the
    /// game's on a worker and again on the main thread, and walking its types is not free).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (Registered.Contains(assembly))
            {
                return;
            }
            foreach (var t in assembly.GetTypes())
            {
                // GetConstructor with no binding flags sees public constructors only, so a
                // component whose parameterless constructor is not public is skipped without an
                // error.
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null)
                {
                    continue;
                }
                // Names are compared without namespace, so A.Door and B.Door clash.
                if (ByName.TryGetValue(t.Name, out var existing) && existing != t)
                {
                    throw new InvalidOperationException($"Two component classes are named {t.Name}: {existing.FullName} and {t.FullName}.");
                }
                ByName[t.Name] = t;
            }
            // Marked only after the whole walk: if a clash throws, a later call walks the assembly
            // again, and types already entered pass the existing != t test.
            Registered.Add(assembly);
        }
    }

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out var t) ? t : null;
        }
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (Gate)
            {
                // Copied under the lock, so callers can enumerate while another thread registers.
                return ByName.Keys.ToArray();
            }
        }
    }

    internal static bool OverridesUpdate(Type type) => Overrides(type, "OnUpdate", UpdateOverrides);

    internal static bool OverridesFixedStep(Type type) => Overrides(type, "OnFixedStep", FixedStepOverrides);

    private static bool Overrides(Type type, string hook, Dictionary<Type, bool> known)
    {
        lock (Gate)
        {
            if (!known.TryGetValue(type, out bool result))
            {
                var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)]);
                // GetMethod returns the most derived version, so an override inherited from an
                // intermediate base class counts too; only Component's own empty hook gives false.
                result = m != null && m.DeclaringType != typeof(Component);
                known[type] = result;
            }
            return result;
        }
    }
}
