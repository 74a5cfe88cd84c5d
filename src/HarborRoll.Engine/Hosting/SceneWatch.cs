using HarborRoll.Engine.Scenes;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Hot reload for authors: watches the files one scene was made from (the scene file, its includes,
/// the templates of its prefabs) and, when one of them is saved, reads the scene again and reloads it.
/// A fault in the files is logged and kept in <see cref="Fault"/> (the desktop host shows it over the
/// game) while the scene that was running goes on; the next save tries again. Runs on the main thread:
/// call <see cref="Poll"/> once a frame.
/// </summary>
public sealed class SceneWatch
{
    private readonly EngineRuntime runtime;
    private readonly int number;
    private readonly string contentDirectory;
    private readonly TimeSpan interval;
    private readonly Dictionary<string, DateTime> stamps = new(StringComparer.Ordinal);
    private DateTime nextCheck = DateTime.MinValue;
    private bool reloadPending;

    /// <param name="runtime">The running game.</param>
    /// <param name="sceneNumber">The scene to watch (and reload).</param>
    /// <param name="contentDirectory">The content folder: while the scene's files hold a fault, every
    /// file in it is watched (which files the scene needs is not known then).</param>
    /// <param name="interval">How often the files are looked at (default a quarter of a second).</param>
    public SceneWatch(EngineRuntime runtime, int sceneNumber, string contentDirectory, TimeSpan? interval = null)
    {
        this.runtime = runtime;
        number = sceneNumber;
        this.contentDirectory = contentDirectory;
        this.interval = interval ?? TimeSpan.FromSeconds(0.25);
        var entry = runtime.Scenes.BuildList.ByNumber(sceneNumber)
            ?? throw new ArgumentOutOfRangeException(nameof(sceneNumber), $"Scene number {sceneNumber} is not in the build list.");
        try
        {
            Watch(runtime.Scenes.ParseScene(entry).Sources);
        }
        catch (SceneFileException e)
        {
            Fault = e.Message;
            WatchEverything();
        }
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The fault that stopped the last reload (file:line and what was expected), or null.</summary>
    public string? Fault { get; private set; }

    /// <summary>How many times the scene was reloaded.</summary>
    public int Reloads { get; private set; }

    /// <summary>Raised just before a reload takes effect, with the scene that is about to go.</summary>
    public event Action<Scene>? Reloading;

    /// <summary>Raised when the reloaded scene has been made.</summary>
    public event Action<Scene>? Reloaded;

    /// <summary>Looks at the watched files (at most once per interval) and reloads when one changed.</summary>
    public void Poll()
    {
        var now = DateTime.UtcNow;
        if (now < nextCheck)
        {
            return;
        }
        nextCheck = now + interval;
        bool changed = false;
        foreach (var (path, stamp) in stamps)
        {
            if (Stamp(path) != stamp)
            {
                changed = true;
                break;
            }
        }
        if (changed)
        {
            ReloadNow();
        }
    }

    /// <summary>Reads the scene again now; on success it is loaded at the end of the next frame.</summary>
    public void ReloadNow()
    {
        try
        {
            var desc = runtime.Scenes.Reload(number);
            Fault = null;
            Watch(desc.Sources);
            if (runtime.Scenes.Active is { } active)
            {
                Reloading?.Invoke(active);
            }
            reloadPending = true;
            Log.Info($"Reloading scene {number}: its files changed.");
        }
        catch (SceneFileException e)
        {
            Fault = e.Message;
            Log.Error($"Scene {number} was not reloaded: {e.Message}");
            // Keep watching what was watched, and the file that holds the fault.
            var keep = stamps.Keys.ToList();
            // Fault messages name files from the content folder ("content/levels/lv01.level").
            string faulty = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentDirectory)) ?? "", e.File);
            if (File.Exists(faulty))
            {
                keep.Add(Path.GetFullPath(faulty));
            }
            Watch(keep);
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!reloadPending || scene.BuildIndex != number)
        {
            return;
        }
        reloadPending = false;
        Reloads++;
        Reloaded?.Invoke(scene);
    }

    private void Watch(IEnumerable<string> files)
    {
        var list = files.ToList();
        stamps.Clear();
        foreach (var f in list)
        {
            stamps[f] = Stamp(f);
        }
    }

    private void WatchEverything()
    {
        if (Directory.Exists(contentDirectory))
        {
            Watch(Directory.EnumerateFiles(contentDirectory, "*", SearchOption.AllDirectories).Select(Path.GetFullPath));
        }
    }

    private static DateTime Stamp(string path)
    {
        try
        {
            return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        }
        catch (IOException)
        {
            return DateTime.MinValue;
        }
    }
}
