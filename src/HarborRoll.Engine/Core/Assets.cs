namespace HarborRoll.Engine;

/// <summary>
/// Named assets that scene files refer to by name (clips, materials, meshes, fonts). Each subsystem
/// registers a resolver for its asset type; scene validation asks it whether a name exists.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<Type, Func<string, object?>> Resolvers = new();
    private static readonly object Gate = new();

    public static void RegisterResolver<T>(Func<string, T?> resolver) where T : class
    {
        lock (Gate)
        {
            Resolvers[typeof(T)] = name => resolver(name);
        }
    }

    public static bool HasResolver(Type type)
    {
        lock (Gate)
        {
            return Resolvers.ContainsKey(type);
        }
    }

    public static object? Resolve(Type type, string name)
    {
        Func<string, object?>? r;
        lock (Gate)
        {
            Resolvers.TryGetValue(type, out r);
        }
        return r?.Invoke(name);
    }

    public static T? Resolve<T>(string name) where T : class => Resolve(typeof(T), name) as T;
}
