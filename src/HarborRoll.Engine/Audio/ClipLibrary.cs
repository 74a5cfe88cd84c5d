using System.Collections.Concurrent;

namespace HarborRoll.Engine.Audio;

/// <summary>Named clips that scene files name. The game registers a factory per name; a clip is made on
/// first use and kept.</summary>
public static class ClipLibrary
{
    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<AudioClip>> Factories = new(StringComparer.Ordinal);
    private static volatile bool renderingStarted;
    private static volatile bool samplesNeeded = true;

    static ClipLibrary()
    {
        Assets.RegisterResolver(Find);
    }

    /// <summary>Makes the library known to scene files (the static constructor runs once).</summary>
    public static void EnsureRegistered()
    {
    }

    public static void RegisterFactory(string name, Func<AudioClip> factory) => Factories[name] = factory;

    /// <summary>Render clips on worker threads, so that a scene naming them loads without waiting for
    /// the synthesis: clips asked for are rendered from <see cref="StartRendering"/> on (the window calls
    /// it after its first frame, so that the synthesis does not compete with drawing it). Off: a clip is
    /// made on the calling thread when first asked for.</summary>
    public static bool RenderInBackground { get; set; }

    /// <summary>Starts rendering the clips asked for so far, and every later one as soon as it is asked for.</summary>
    public static void StartRendering()
    {
        renderingStarted = true;
        foreach (var clip in Clips.Values)
        {
            clip.StartRendering();
        }
    }

    /// <summary>Whether no clip asked for is still being rendered.</summary>
    public static bool AllRendered()
    {
        foreach (var clip in Clips.Values)
        {
            if (!clip.IsReady)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Back to rendering when asked (the window's end).</summary>
    public static void StopRenderingInBackground()
    {
        RenderInBackground = false;
        renderingStarted = false;
    }

    /// <summary>Whether clips keep their samples: off while no sound device is open (the desktop game on
    /// a machine without one), when every clip made keeps only its length and rate
    /// (<see cref="AudioClip.WithoutSamples"/>); a clip made so is made again with its samples when asked
    /// for after this is back on.</summary>
    public static bool SamplesNeeded
    {
        get => samplesNeeded;
        set => samplesNeeded = value;
    }

    public static AudioClip? Find(string name)
    {
        if (Clips.TryGetValue(name, out var c) && !(SamplesNeeded && c.IsSilenced))
        {
            return c;
        }
        if (!Factories.TryGetValue(name, out var f))
        {
            return null;
        }
        if (c != null)
        {
            Clips.TryRemove(new KeyValuePair<string, AudioClip>(name, c));
        }
        var clip = Clips.GetOrAdd(name, n => RenderInBackground ? AudioClip.ToRenderLater(n, () => Kept(f())) : Kept(f()));
        if (renderingStarted)
        {
            clip.StartRendering();
        }
        return clip;
    }

    /// <summary>The clip as made, or without its samples when none are needed (decided as it is made).</summary>
    private static AudioClip Kept(AudioClip made) => SamplesNeeded ? made : made.WithoutSamples();
}
