using System.Collections.Concurrent;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Engine;

/// <summary>
/// The parsed scene and template descriptions of one runtime, and the worker threads that parse them
/// ahead of use. A worker's fault is kept and thrown on the main thread when that scene or template is
/// asked for; it never reaches the running scene.
/// </summary>
internal sealed class SceneDescriptionCache
{
    private readonly ConcurrentDictionary<string, SceneDescription> templates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SceneDescription> scenes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task> templatePreloads = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task> scenePrefetches = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SceneFileException> templateFaults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SceneFileException> sceneFaults = new(StringComparer.Ordinal);
    private readonly HashSet<string> prefetched = new(StringComparer.Ordinal);

    /// <summary>Folder of template files ("NAME.scene").</summary>
    public string? TemplatesDirectory { get; set; }

    /// <summary>The scene's description, from the cache when it is there; a prefetch of it still
    /// running on a worker thread is waited for rather than repeated, and its fault thrown here.</summary>
    public SceneDescription Scene(string file)
    {
        if (scenes.TryGetValue(file, out var cached))
        {
            return cached;
        }
        WaitFor(scenePrefetches, file);
        if (sceneFaults.TryRemove(file, out var fault))
        {
            throw fault.Again();
        }
        return scenes.GetOrAdd(file, ParseScene);
    }

    /// <summary>Reads the scene again, dropping its cached description and every template (they may
    /// have changed too).</summary>
    public SceneDescription Reload(string file)
    {
        WaitFor(scenePrefetches, file);
        scenes.TryRemove(file, out _);
        sceneFaults.TryRemove(file, out _);
        templates.Clear();
        templateFaults.Clear();
        var desc = ParseScene(file);
        scenes[file] = desc;
        return desc;
    }

    /// <summary>Parses these scene files on worker threads; the list replaces the one given before and
    /// is what <see cref="ReleaseUnused"/> keeps.</summary>
    public void Prefetch(IEnumerable<string> files)
    {
        prefetched.Clear();
        foreach (var file in files)
        {
            prefetched.Add(file);
            StartOnWorker(scenePrefetches, scenes, sceneFaults, file, ParseScene);
        }
    }

    /// <summary>Parses one more scene file on a worker thread and keeps it with the list given to
    /// <see cref="Prefetch"/> (until the next such list).</summary>
    public void PrefetchAlso(string file)
    {
        prefetched.Add(file);
        StartOnWorker(scenePrefetches, scenes, sceneFaults, file, ParseScene);
    }

    /// <summary>Parses every template of the templates folder on worker threads.</summary>
    public void PreloadTemplates()
    {
        if (TemplatesDirectory == null || !Directory.Exists(TemplatesDirectory))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(TemplatesDirectory, "*.scene"))
        {
            StartOnWorker(templatePreloads, templates, templateFaults, Path.GetFileNameWithoutExtension(file), ParseTemplate);
        }
    }

    public SceneDescription Template(string name)
    {
        if (templates.TryGetValue(name, out var cached))
        {
            return cached;
        }
        WaitFor(templatePreloads, name);
        if (templateFaults.TryGetValue(name, out var fault))
        {
            throw fault.Again();
        }
        return templates.GetOrAdd(name, ParseTemplate);
    }

    /// <summary>Whether <paramref name="name"/> can name a file of the templates folder.</summary>
    public static bool IsTemplateName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    public bool IsParsed(string file) => scenes.ContainsKey(file);

    /// <summary>Waits until every prefetch and template preload has finished (tests and tools).</summary>
    public void WaitForBackgroundParses()
    {
        foreach (var task in scenePrefetches.Values.Concat(templatePreloads.Values).ToArray())
        {
            task.Wait();
        }
    }

    /// <summary>Drops cached scene descriptions other than the active scene's and the last prefetch's;
    /// templates stay.</summary>
    public int ReleaseUnused(string? activeFile)
    {
        int dropped = 0;
        // Enumerated directly: taking .Keys locks the whole dictionary and copies it (milliseconds the
        // first time, in the frame of a button press).
        foreach (var (key, _) in scenes)
        {
            if (key != activeFile && !prefetched.Contains(key) && scenes.TryRemove(key, out _))
            {
                dropped++;
            }
        }
        return dropped;
    }

    private SceneDescription ParseScene(string file)
    {
        var desc = SceneFileLoader.LoadFile(file, TemplatesDirectory);
        TemplateCheck.Run(desc, name => TemplatesDirectory == null
            ? throw new SceneFileException(desc.File, 1, null, null, $"its components make the template \"{name}\" but no templates folder is set")
            : Template(name));
        return desc;
    }

    private SceneDescription ParseTemplate(string name)
    {
        if (TemplatesDirectory == null)
        {
            throw new InvalidOperationException("No templates folder is set.");
        }
        if (!IsTemplateName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a template name.");
        }
        var d = SceneFileLoader.LoadFile(Path.Combine(TemplatesDirectory, name + ".scene"));
        if (d.Roots.Count == 0)
        {
            throw new SceneFileException(d.File, 1, null, null, "a template needs at least one object");
        }
        return d;
    }

    /// <summary>Starts parsing one description on a worker thread, unless it is cached or already being
    /// parsed. A scene fault is kept for the main thread; any other fault is dropped here and the main
    /// thread parses the file again when it is used (and meets the fault itself).</summary>
    private static void StartOnWorker(ConcurrentDictionary<string, Task> running, ConcurrentDictionary<string, SceneDescription> cache, ConcurrentDictionary<string, SceneFileException> faults, string key, Func<string, SceneDescription> parse)
    {
        if (cache.ContainsKey(key) || faults.ContainsKey(key) || (running.TryGetValue(key, out var busy) && !busy.IsCompleted))
        {
            return;
        }
        Task? task = null;
        task = new Task(() =>
        {
            try
            {
                cache.GetOrAdd(key, parse);
            }
            catch (SceneFileException e)
            {
                faults[key] = e;
            }
            catch (Exception)
            {
                // Not reported from here (it would be out of order with the frame's own lines).
            }
            finally
            {
                running.TryRemove(new KeyValuePair<string, Task>(key, task!));
            }
        });
        running[key] = task;
        task.Start(TaskScheduler.Default);
    }

    private static void WaitFor(ConcurrentDictionary<string, Task> running, string key)
    {
        if (running.TryGetValue(key, out var task))
        {
            task.Wait();
        }
    }
}
