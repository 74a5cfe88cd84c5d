using System.Collections.Concurrent;

namespace HarborRoll.Engine.Rendering;

/// <summary>Named meshes and materials. Meshes come from the built-in generators; materials from
/// the content's materials file and from code.</summary>
public static class AssetLibrary
{
    private static readonly ConcurrentDictionary<string, Mesh> MeshesByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Material> MaterialsByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<MeshData>> MeshFactories = new(StringComparer.Ordinal);

    static AssetLibrary()
    {
        Assets.RegisterResolver(FindMesh);
        Assets.RegisterResolver(FindMaterial);
    }

    /// <summary>Makes sure the resolvers are registered (the static constructor runs once).</summary>
    public static void EnsureRegistered()
    {
    }

    public static void RegisterMeshFactory(string name, Func<MeshData> factory) => MeshFactories[name] = factory;

    public static void AddMaterial(Material material) => MaterialsByName[material.Name] = material;

    public static Mesh? FindMesh(string name)
    {
        if (MeshesByName.TryGetValue(name, out var m))
        {
            return m;
        }
        if (MeshFactories.TryGetValue(name, out var f))
        {
            return MeshesByName.GetOrAdd(name, n => new Mesh(n, f()));
        }
        return null;
    }

    public static Material? FindMaterial(string name) => MaterialsByName.TryGetValue(name, out var m) ? m : null;

    public static IEnumerable<string> MaterialNames => MaterialsByName.Keys;
}
