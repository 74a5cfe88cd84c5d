using System.Collections.Concurrent;
using System.Numerics;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Engine;

/// <summary>
/// Owns the running scenes: the active scene (from the build list) and the scene of objects kept
/// across loads. Scene changes requested during a frame take effect at the end of that frame.
/// </summary>
public sealed class SceneDirector
{
    private readonly ConcurrentDictionary<string, SceneDescription> templateCache = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SceneDescription> sceneCache = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task> templatePreloads = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task> scenePrefetches = new(StringComparer.Ordinal);
    private readonly HashSet<string> prefetchedFiles = new(StringComparer.Ordinal);
    private readonly List<(SceneObject Obj, double At)> delayedDestroys = new();
    private readonly List<Scene> running = new();
    private BuildEntry? pendingLoad;
    private AsyncSceneLoad? asyncLoad;

    internal SceneDirector()
    {
        Persistent = new Scene("KeptAcrossLoads", -1) { IsLive = true };
        running.Add(Persistent);
    }

    public BuildList BuildList { get; set; } = new([]);

    /// <summary>Folder of template files ("NAME.scene").</summary>
    public string? TemplatesDirectory { get; set; }

    public Scene? Active { get; private set; }

    public Scene Persistent { get; }

    /// <summary>The running scenes: the kept-objects scene first, then the active scene.</summary>
    public IReadOnlyList<Scene> Running => running;

    public int ActiveNumber => Active?.BuildIndex ?? -1;

    /// <summary>Raised on the main thread after a scene was made and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before a scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public void RequestLoad(int number)
    {
        var entry = BuildList.ByNumber(number);
        if (entry == null)
        {
            Log.Error($"Scene number {number} is not in the build list ({BuildList.Count} scenes); the load is ignored.");
            return;
        }
        CancelAsync();
        pendingLoad = entry;
    }

    public void RequestLoad(string name)
    {
        var entry = BuildList.ByName(name);
        if (entry == null)
        {
            Log.Error($"No scene named \"{name}\" is in the build list; the load is ignored.");
            return;
        }
        CancelAsync();
        pendingLoad = entry;
    }

    public AsyncSceneLoad? RequestLoadAsync(int number)
    {
        var entry = BuildList.ByNumber(number);
        if (entry == null)
        {
            Log.Error($"Scene number {number} is not in the build list; the load is ignored.");
            return null;
        }
        CancelAsync();
        var task = Task.Run(() => ParseScene(entry));
        asyncLoad = new AsyncSceneLoad(entry, task);
        return asyncLoad;
    }

    private void CancelAsync()
    {
        if (asyncLoad != null)
        {
            asyncLoad.IsCancelled = true;
            asyncLoad = null;
        }
    }

    /// <summary>Loads the scene at once, outside the frame loop (start-up and tests).</summary>
    public Scene LoadNow(int number)
    {
        var entry = BuildList.ByNumber(number) ?? throw new ArgumentOutOfRangeException(nameof(number), $"Scene number {number} is not in the build list.");
        Activate(entry, ParseScene(entry));
        return Active!;
    }

    /// <summary>The scene's description, from the cache when it is there; a prefetch of it still
    /// running on a worker thread is waited for rather than repeated.</summary>
    public SceneDescription ParseScene(BuildEntry entry)
    {
        if (sceneCache.TryGetValue(entry.File, out var cached))
        {
            return cached;
        }
        WaitForWorker(scenePrefetches, entry.File);
        return sceneCache.GetOrAdd(entry.File, static f => SceneFileLoader.LoadFile(f));
    }

    /// <summary>
    /// Reads the scene's files again (its cached description is dropped, and so are the templates, which
    /// may have changed too) and, when they are valid, loads the fresh description at the end of the
    /// frame. A fault is thrown as it is found and the running scene stays as it is.
    /// </summary>
    public SceneDescription Reload(int number)
    {
        var entry = BuildList.ByNumber(number) ?? throw new ArgumentOutOfRangeException(nameof(number), $"Scene number {number} is not in the build list.");
        WaitForWorker(scenePrefetches, entry.File);
        sceneCache.TryRemove(entry.File, out _);
        var desc = SceneFileLoader.LoadFile(entry.File, TemplatesDirectory);
        sceneCache[entry.File] = desc;
        templateCache.Clear();
        CancelAsync();
        pendingLoad = entry;
        return desc;
    }

    /// <summary>
    /// Reads and parses these scenes on worker threads so that a later load of one of them only makes
    /// its objects; the game names the scenes its current one is likely to lead to. The list replaces
    /// the one given before: <see cref="ReleaseUnusedAssets"/> keeps these descriptions (and drops the
    /// others). Numbers outside the build list are skipped; a file that does not parse is reported when
    /// it is loaded, as without a prefetch.
    /// </summary>
    public void Prefetch(IReadOnlyList<int> numbers)
    {
        prefetchedFiles.Clear();
        for (int i = 0; i < numbers.Count; i++)
        {
            var entry = BuildList.ByNumber(numbers[i]);
            if (entry == null)
            {
                continue;
            }
            prefetchedFiles.Add(entry.File);
            StartOnWorker(scenePrefetches, sceneCache, entry.File, static f => SceneFileLoader.LoadFile(f));
        }
    }

    /// <summary>Reads and parses every template of the templates folder on worker threads, so that the
    /// first <see cref="Instantiate"/> of one (a gem's sparkle) does not read a file in the middle of play.</summary>
    public void PreloadTemplates()
    {
        if (TemplatesDirectory == null || !Directory.Exists(TemplatesDirectory))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(TemplatesDirectory, "*.scene"))
        {
            StartOnWorker(templatePreloads, templateCache, Path.GetFileNameWithoutExtension(file), ParseTemplate);
        }
    }

    /// <summary>Starts parsing one description into <paramref name="cache"/> on a worker thread, unless
    /// it is cached or already being parsed. A fault is dropped here: the main thread parses the file
    /// again when it is used and reports the fault then, as it would without the early parse.</summary>
    private static void StartOnWorker(ConcurrentDictionary<string, Task> running, ConcurrentDictionary<string, SceneDescription> cache, string key, Func<string, SceneDescription> parse)
    {
        if (cache.ContainsKey(key) || (running.TryGetValue(key, out var busy) && !busy.IsCompleted))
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

    /// <summary>Whether the scene's description is parsed and cached (tests and tools).</summary>
    internal bool IsParsed(int number) => BuildList.ByNumber(number) is { } entry && sceneCache.ContainsKey(entry.File);

    /// <summary>Waits until every prefetch and template preload has finished (tests and tools).</summary>
    internal void WaitForBackgroundParses()
    {
        foreach (var task in scenePrefetches.Values.Concat(templatePreloads.Values).ToArray())
        {
            task.Wait();
        }
    }

    private static void WaitForWorker(ConcurrentDictionary<string, Task> running, string key)
    {
        if (running.TryGetValue(key, out var task))
        {
            task.Wait();
        }
    }

    /// <summary>Loads and validates every scene of the build list (used by tests and tools).</summary>
    public void ValidateAll()
    {
        foreach (var e in BuildList.Entries)
        {
            ParseScene(e);
        }
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null)
        {
            root = root.Parent;
        }
        if (root.Scene != Persistent && root.Scene != null)
        {
            root.Scene.MoveRootTo(root, Persistent);
        }
    }

    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, EngineRuntime.Current.Clock.Time + delay));
            return;
        }
        obj.DestroySubtree();
    }

    public void DestroyComponent(Component c)
    {
        if (!c.IsDestroyed)
        {
            if (c.IsActiveAndEnabled && c.IsCreated)
            {
                c.RunDeactivated();
            }
            c.RunDestroyed();
        }
    }

    /// <summary>First active object with this name in the running scenes (active scene first).</summary>
    public SceneObject? FindObject(string name)
    {
        for (int s = running.Count - 1; s >= 0; s--)
        {
            var roots = running[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindActive(roots[i], name, null);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int s = running.Count - 1; s >= 0; s--)
        {
            var roots = running[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindActive(roots[i], null, tag);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string? name, string? tag)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if ((name != null && o.Name == name) || (tag != null && o.Tag == tag))
        {
            return o;
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindActive(children[i], name, tag);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>First component of type T on an active object of the running scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int s = running.Count - 1; s >= 0; s--)
        {
            var list = running[s].ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is T t && !c.IsDestroyed && c.Owner.ActiveInHierarchy)
                {
                    return t;
                }
            }
        }
        return null;
    }

    /// <summary>Every live component of type T in the running scenes, active or not.</summary>
    public void FindAllComponents<T>(List<T> into) where T : class
    {
        for (int s = 0; s < running.Count; s++)
        {
            var list = running[s].ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T t && !list[i].IsDestroyed)
                {
                    into.Add(t);
                }
            }
        }
    }

    /// <summary>Makes an object from the template file of that name, placed at a world pose in the active scene.</summary>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        var desc = LoadTemplate(template);
        var scene = Active ?? Persistent;
        var roots = SceneInstantiator.Create(desc, scene);
        var root = roots[0];
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        for (int i = 1; i < roots.Count; i++)
        {
            roots[i].SetParent(root, keepWorldPose: false);
        }
        root.RunInitialLifecycle();
        return root;
    }

    public SceneDescription LoadTemplate(string template)
    {
        if (templateCache.TryGetValue(template, out var cached))
        {
            return cached;
        }
        WaitForWorker(templatePreloads, template);
        return templateCache.GetOrAdd(template, ParseTemplate);
    }

    private SceneDescription ParseTemplate(string name)
    {
        if (TemplatesDirectory == null)
        {
            throw new InvalidOperationException("No templates folder is set.");
        }
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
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

    /// <summary>Drops cached scene descriptions that no running scene uses, except those of the last
    /// <see cref="Prefetch"/>; templates stay.</summary>
    public int ReleaseUnusedAssets()
    {
        int dropped = 0;
        var activeFile = Active == null ? null : BuildList.ByNumber(Active.BuildIndex)?.File;
        // Enumerated directly: taking .Keys locks the whole dictionary and copies it (milliseconds the
        // first time, in the frame of a button press).
        foreach (var (key, _) in sceneCache)
        {
            if (key != activeFile && !prefetchedFiles.Contains(key) && sceneCache.TryRemove(key, out _))
            {
                dropped++;
            }
        }
        Log.Debug($"Released {dropped} unused scene descriptions.");
        return dropped;
    }

    // ---- Frame-loop entry points --------------------------------------------------------------

    internal void RunStarts()
    {
        for (int s = 0; s < running.Count; s++)
        {
            var list = running[s].ComponentList;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsStarted && c.IsCreated && c.IsActiveAndEnabled)
                {
                    c.RunStart();
                    // A start hook that moves its object to another scene (kept across loads)
                    // takes it out of this list; look at the same index again.
                    if (i < list.Count && list[i] != c)
                    {
                        i--;
                        n--;
                    }
                }
            }
        }
    }

    internal void RunUpdates(float dt)
    {
        for (int s = 0; s < running.Count; s++)
        {
            var list = running[s].ComponentList;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var c = list[i];
                if (c.WantsUpdate && c.IsStarted && c.IsActiveAndEnabled)
                {
                    c.RunUpdate(dt);
                    if (i < list.Count && list[i] != c)
                    {
                        i--;
                        n--;
                    }
                }
            }
        }
    }

    /// <summary>The per-step hooks of every started, active and enabled component of the running
    /// scenes, in creation order, before one physics step.</summary>
    internal void RunFixedSteps(float stepSeconds)
    {
        for (int s = 0; s < running.Count; s++)
        {
            var list = running[s].ComponentList;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var c = list[i];
                if (c.WantsFixedStep && c.IsStarted && c.IsActiveAndEnabled)
                {
                    c.RunFixedStep(stepSeconds);
                    if (i < list.Count && list[i] != c)
                    {
                        i--;
                        n--;
                    }
                }
            }
        }
    }

    internal void EndFrame(double now)
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At <= now + 1e-6)
            {
                var obj = delayedDestroys[i].Obj;
                delayedDestroys.RemoveAt(i);
                obj.DestroySubtree();
            }
        }
        if (asyncLoad != null)
        {
            var load = asyncLoad;
            if (load.Parse.IsFaulted)
            {
                load.Error = load.Parse.Exception!.InnerException!.Message;
                Log.Error($"Loading scene {load.Entry.Name} failed: {load.Error}");
                asyncLoad = null;
            }
            else if (load.Parse.IsCompletedSuccessfully)
            {
                load.Progress = 0.9f;
                if (load.AllowActivation && pendingLoad == null)
                {
                    asyncLoad = null;
                    Activate(load.Entry, load.Parse.Result);
                    load.Progress = 1f;
                    load.IsDone = true;
                }
            }
            else
            {
                load.Progress = Math.Min(load.Progress + 0.1f, 0.8f);
            }
        }
        if (pendingLoad != null)
        {
            var entry = pendingLoad;
            pendingLoad = null;
            SceneDescription desc;
            try
            {
                desc = ParseScene(entry);
            }
            catch (SceneFileException e)
            {
                Log.Error($"Scene {entry.Name} cannot be loaded: {e.Message}");
                return;
            }
            Activate(entry, desc);
        }
        for (int s = 0; s < running.Count; s++)
        {
            running[s].Compact();
        }
    }

    private void Activate(BuildEntry entry, SceneDescription desc)
    {
        if (Active != null)
        {
            var old = Active;
            SceneUnloading?.Invoke(old);
            running.Remove(old);
            Active = null;
            old.DestroyAll();
        }
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Obj.IsDestroyed)
            {
                delayedDestroys.RemoveAt(i);
            }
        }
        var scene = new Scene(entry.Name, entry.Number);
        var roots = SceneInstantiator.Create(desc, scene);
        Active = scene;
        running.Add(scene);
        scene.IsLive = true;
        foreach (var r in roots)
        {
            r.RunInitialLifecycle();
        }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Destroys every scene (shutdown).</summary>
    internal void UnloadAll()
    {
        if (Active != null)
        {
            SceneUnloading?.Invoke(Active);
            Active.DestroyAll();
            running.Remove(Active);
            Active = null;
        }
        SceneUnloading?.Invoke(Persistent);
        var roots = Persistent.RootList;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            roots[i].DestroySubtree();
        }
        Persistent.Compact();
    }
}
