using System.Collections.Concurrent;

namespace HarborRoll.Engine.Audio;

/// <summary>Named clips that scene files name. The game registers a factory per name; a clip is made on
/// first use and kept.</summary>
public static class ClipLibrary
{
    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<AudioClip>> Factories = new(StringComparer.Ordinal);

    static ClipLibrary()
    {
        Assets.RegisterResolver(Find);
    }

    /// <summary>Makes the library known to scene files (the static constructor runs once).</summary>
    public static void EnsureRegistered()
    {
    }

    public static void RegisterFactory(string name, Func<AudioClip> factory) => Factories[name] = factory;

    public static AudioClip? Find(string name)
    {
        if (Clips.TryGetValue(name, out var c))
        {
            return c;
        }
        return Factories.TryGetValue(name, out var f) ? Clips.GetOrAdd(name, _ => f()) : null;
    }
}
