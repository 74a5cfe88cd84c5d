using System.Collections.Concurrent;

namespace HarborRoll.Engine.Audio;

/// <summary>Named clips. Scene files name them: "tap", "buy", "lock", "level_lost", "level_won", "gem",
/// "water", "restart", "fan", "rolling", "crash", "buy_coin", "music".</summary>
public static class ClipLibrary
{
    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<AudioClip>> Factories = new(StringComparer.Ordinal);

    static ClipLibrary()
    {
        Assets.RegisterResolver(Find);
    }

    /// <summary>Makes the library known to scene files and registers the game's synthesised clips.</summary>
    public static void EnsureRegistered() => GameClips.Register();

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
