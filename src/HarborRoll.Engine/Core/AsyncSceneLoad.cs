namespace HarborRoll.Engine;

/// <summary>
/// A scene load in progress. The file is read and parsed on a worker thread; progress rises to 0.9
/// and holds there until <see cref="AllowActivation"/> is set; the objects are then made on the main
/// thread at the end of a frame, progress becomes 1 and <see cref="IsDone"/> true.
/// </summary>
public sealed class AsyncSceneLoad
{
    internal AsyncSceneLoad(BuildEntry entry, Task<Scenes.SceneDescription> parse)
    {
        Entry = entry;
        Parse = parse;
    }

    public BuildEntry Entry { get; }

    internal Task<Scenes.SceneDescription> Parse { get; }

    /// <summary>0 to 1; exactly 0.9 while the scene is ready and activation is held back.</summary>
    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; }

    public bool IsDone { get; internal set; }

    /// <summary>Set when a later load replaced this one before it activated.</summary>
    public bool IsCancelled { get; internal set; }

    public string? Error { get; internal set; }
}
