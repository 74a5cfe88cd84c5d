using System.Runtime.CompilerServices;

namespace HarborRoll.Engine;

/// <summary>
/// "Is this object a <typeparamref name="T"/>?" for the component look-ups that run every frame. In
/// shared generic code a plain type test goes through the runtime's cast cache, which remembers every
/// pair of object type and asked-for type it has seen and grows its table (tens of kilobytes at once)
/// when the pairs of every component type against every looked-up type no longer fit, which could
/// land in any frame of play. A sealed type (most components) is matched by comparing the object's
/// exact type instead, which needs no cache.
/// </summary>
internal static class TypeMatch<T>
    where T : class
{
    private static readonly bool Exact = typeof(T).IsSealed;

    public static T? As(object o) => Exact ? (o.GetType() == typeof(T) ? Unsafe.As<T>(o) : null) : o as T;
}
