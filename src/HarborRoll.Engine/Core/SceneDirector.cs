using System.Numerics;
using HarborRoll.Engine.Scenes;

namespace HarborRoll.Engine;

/// <summary>
/// Owns the running scenes: the active scene (from the build list) and the scene of objects kept
/// across loads. Scene changes requested during a frame take effect at the end of that frame.
/// </summary>
public sealed class SceneDirector
{
    private readonly SceneDescriptionCache cache = new();
    // Sized for the effects a level has out at once, so a pick-up's delayed destroy grows nothing.
    private readonly List<(SceneObject Obj, double At)> delayedDestroys = new(32);
    private readonly List<Scene> running = new();
    private readonly TemplatePool pool = new();
    private BuildEntry? pendingLoad;
    private AsyncSceneLoad? asyncLoad;

    internal SceneDirector()
    {
        Persistent = new Scene("KeptAcrossLoads", -1) { IsLive = true };
        running.Add(Persistent);
    }

    public BuildList BuildList { get; set; } = new([]);

    /// <summary>Folder of template files ("NAME.scene").</summary>
    public string? TemplatesDirectory
    {
        get => cache.TemplatesDirectory;
        set => cache.TemplatesDirectory = value;
    }

    public Scene? Active { get; private set; }

    public Scene Persistent { get; }

    /// <summary>The running scenes: the kept-objects scene first, then the active scene.</summary>
    public IReadOnlyList<Scene> Running => running;

    /// <summary>What the physics steps moved, for drawing it between steps.</summary>
    public StepMotion Motion { get; } = new();

    public int ActiveNumber => Active?.BuildIndex ?? -1;

    /// <summary>The fault of the last scene change that could not be made (the running scene stayed),
    /// or of content a component met in play; hosts end the run on it.</summary>
    public SceneFileException? LoadFault { get; private set; }

    internal void NoteFault(SceneFileException fault) => LoadFault = fault;

    /// <summary>Raised on the main thread after a scene was made and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before a scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public void RequestLoad(int number)
    {
        MainThreadCheck.Check("Changing the scene");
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
        MainThreadCheck.Check("Changing the scene");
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
        MainThreadCheck.Check("Changing the scene");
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
    /// running on a worker thread is waited for rather than repeated (and its fault thrown here).</summary>
    public SceneDescription ParseScene(BuildEntry entry) => cache.Scene(entry.File);

    /// <summary>
    /// Reads the scene's files again (its cached description is dropped, and so are the templates, which
    /// may have changed too) and, when they are valid, loads the fresh description at the end of the
    /// frame. A fault is thrown as it is found and the running scene stays as it is.
    /// </summary>
    public SceneDescription Reload(int number)
    {
        var entry = BuildList.ByNumber(number) ?? throw new ArgumentOutOfRangeException(nameof(number), $"Scene number {number} is not in the build list.");
        var desc = cache.Reload(entry.File);
        CancelAsync();
        pendingLoad = entry;
        return desc;
    }

    /// <summary>
    /// Reads and parses these scenes on worker threads so that a later load of one of them only makes
    /// its objects; the game names the scenes its current one is likely to lead to. The list replaces
    /// the one given before: <see cref="ReleaseUnusedAssets"/> keeps these descriptions (and drops the
    /// others). Numbers outside the build list are skipped; a file that does not parse is reported when
    /// it is loaded, as without a prefetch, and never disturbs the running scene.
    /// </summary>
    public void Prefetch(IReadOnlyList<int> numbers)
    {
        var files = new List<string>(numbers.Count);
        for (int i = 0; i < numbers.Count; i++)
        {
            if (BuildList.ByNumber(numbers[i]) is { } entry)
            {
                files.Add(entry.File);
            }
        }
        cache.Prefetch(files);
    }

    /// <summary>Starts reading and parsing one more scene on a worker thread, kept with the scenes of
    /// the last <see cref="Prefetch"/>: a control that is about to load a scene the game did not foresee
    /// (a press that a release will turn into a click) names it, and the load then finds it parsed.
    /// A name outside the build list is skipped.</summary>
    public void PrefetchAlso(string name)
    {
        if (BuildList.ByName(name) is { } entry)
        {
            cache.PrefetchAlso(entry.File);
        }
    }

    /// <summary>Reads and parses every template of the templates folder on worker threads, so that the
    /// first <see cref="Instantiate"/> of one (a gem's sparkle) does not read a file in the middle of play.</summary>
    public void PreloadTemplates() => cache.PreloadTemplates();

    /// <summary>Whether the scene's description is parsed and cached (tests and tools).</summary>
    internal bool IsParsed(int number) => BuildList.ByNumber(number) is { } entry && cache.IsParsed(entry.File);

    /// <summary>Waits until every prefetch and template preload has finished (tests and tools).</summary>
    internal void WaitForBackgroundParses() => cache.WaitForBackgroundParses();

    public void KeepAcrossLoads(SceneObject obj)
    {
        MainThreadCheck.Check("Keeping an object across loads");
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
        MainThreadCheck.Check("Destroying a scene object");
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, EngineRuntime.Current.Clock.Time + delay));
            return;
        }
        DestroyOrPark(obj);
    }

    private void DestroyOrPark(SceneObject obj)
    {
        if (pool.IsPooled(obj))
        {
            pool.Park(obj);
        }
        else
        {
            obj.DestroySubtree();
        }
    }

    public void DestroyComponent(Component c)
    {
        MainThreadCheck.Check("Destroying a component");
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
    public SceneObject? FindObject(string name) => SceneQueries.FindActive(running, name, null);

    public SceneObject? FindWithTag(string tag) => SceneQueries.FindActive(running, null, tag);

    /// <summary>First component of type T on an active object of the running scenes.</summary>
    public T? FindComponent<T>() where T : class => SceneQueries.FindComponent<T>(running);

    /// <summary>Every live component of type T in the running scenes, active or not.</summary>
    public void FindAllComponents<T>(List<T> into) where T : class => SceneQueries.FindAllComponents(running, into);

    /// <summary>Makes an object from the template file of that name, placed at a world pose in the active scene.</summary>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        MainThreadCheck.Check("Making a scene object");
        var root = Make(template, position, rotation);
        root.RunInitialLifecycle();
        return root;
    }

    /// <summary>As <see cref="Instantiate"/>, but the object comes from the template's pool when one is
    /// parked there, and a destroy of it (delayed or not) parks it again instead: see
    /// <see cref="TemplatePool"/>. For short-lived objects without colliders made in play (effects).</summary>
    public SceneObject InstantiatePooled(string template, Vector3 position, Quaternion rotation)
    {
        MainThreadCheck.Check("Making a scene object");
        var scene = Active ?? Persistent;
        if (pool.Take(template, scene, position, rotation) is { } parked)
        {
            return parked;
        }
        var root = Make(template, position, rotation);
        pool.Adopt(template, root);
        root.RunInitialLifecycle();
        return root;
    }

    /// <summary>Makes objects of the template and parks them until at least <paramref name="count"/>
    /// are parked, so that the first <paramref name="count"/> taken at once in play are made already
    /// (a level's load makes its pick-up effects).</summary>
    public void PreparePool(string template, int count)
    {
        MainThreadCheck.Check("Making a scene object");
        while (pool.ParkedCount(template) < count)
        {
            var root = Make(template, Vector3.Zero, Quaternion.Identity);
            pool.Adopt(template, root);
            root.RunInitialLifecycle();
            pool.Park(root);
        }
        pool.Reserve(template, count, Active ?? Persistent);
    }

    /// <summary>The components of the objects parked in the template pools.</summary>
    internal List<Component> PooledComponents => pool.ParkedComponents;

    /// <summary>Objects parked in the template's pool (tests and tools).</summary>
    public int PooledCount(string template) => pool.ParkedCount(template);

    private SceneObject Make(string template, Vector3 position, Quaternion rotation)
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
        return root;
    }

    public SceneDescription LoadTemplate(string template) => cache.Template(template);

    /// <summary>Drops cached scene descriptions that no running scene uses, except those of the last
    /// <see cref="Prefetch"/>; templates stay.</summary>
    public int ReleaseUnusedAssets()
    {
        var activeFile = Active == null ? null : BuildList.ByNumber(Active.BuildIndex)?.File;
        int dropped = cache.ReleaseUnused(activeFile);
        Log.Debug($"Released {dropped} unused scene descriptions.");
        return dropped;
    }

    // ---- Frame-loop entry points --------------------------------------------------------------

    internal void RunStarts() => ComponentPasses.RunStarts(running);

    internal void RunUpdates(float dt) => ComponentPasses.RunUpdates(running, dt);

    /// <summary>The per-step hooks of every started, active and enabled component of the running
    /// scenes, in creation order, before one physics step.</summary>
    internal void RunFixedSteps(float stepSeconds) => ComponentPasses.RunFixedSteps(running, stepSeconds);

    internal void EndFrame(double now)
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At <= now + 1e-6)
            {
                var obj = delayedDestroys[i].Obj;
                delayedDestroys.RemoveAt(i);
                if (!obj.IsDestroyed)
                {
                    DestroyOrPark(obj);
                }
            }
        }
        if (asyncLoad != null)
        {
            var load = asyncLoad;
            if (load.Parse.IsFaulted)
            {
                var fault = load.Parse.Exception!.InnerException!;
                load.Error = fault.Message;
                Log.Error($"Loading scene {load.Entry.Name} failed: {load.Error}");
                Log.Debug(fault.ToString());
                LoadFault = fault as SceneFileException;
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
                Log.Debug(e.ToString());
                LoadFault = e;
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
            // Pooled objects still out in the old scene are let go now rather than destroyed with it.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var obj = delayedDestroys[i].Obj;
                if (obj.Scene == old && !obj.IsDestroyed && pool.IsPooled(obj))
                {
                    pool.Park(obj);
                    delayedDestroys.RemoveAt(i);
                }
            }
            running.Remove(old);
            Active = null;
            old.DestroyAll();
            pool.ForgetDestroyed();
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
        pool.Clear();
        Motion.Clear();
    }
}
