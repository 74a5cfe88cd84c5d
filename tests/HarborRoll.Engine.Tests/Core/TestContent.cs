/*
 * Builds a temporary content folder that a headless host can load, and supplies the components
 * that scene files and tests use to watch the engine at work. The constructor registers this
 * assembly's component types and writes the scenes with their build list; `Host` then opens a host
 * on that folder, and `Dispose` deletes it. The components record what happens to them in lists,
 * counters or static fields. `Probe.Journal` and `Survivor.Instance` are static, so they outlive
 * any one folder or host.
 */
using System.Collections;
using HarborRoll.Engine.Hosting;

namespace HarborRoll.Engine.Tests.Core;

/// <summary>A throwaway content folder with a build list and scene files written by the test.</summary>
public sealed class TestContent : IDisposable
{
    /// <summary>
    /// The position of a scene in the arguments is its place in the build list and its file number:
    /// two scenes become s0.scene and s1.scene. Names go into the JSON as they are, so they must
    /// not hold quotes or backslashes.
    /// </summary>
    public TestContent(params (string Name, string Body)[] scenes)
    {
        ComponentTypes.Register(typeof(TestContent).Assembly);
        // A new GUID per instance keeps tests that run side by side out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "harborroll-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Data = Path.Combine(Root, "data");
        var entries = new List<string>();
        for (int i = 0; i < scenes.Length; i++)
        {
            string file = $"s{i}.scene";
            File.WriteAllText(Path.Combine(Root, "scenes", file), scenes[i].Body);
            entries.Add($"{{ \"name\": \"{scenes[i].Name}\", \"file\": \"{file}\" }}");
        }
        File.WriteAllText(Path.Combine(Root, "scenes", "build.json"), "[" + string.Join(",", entries) + "]");
    }

    public string Root { get; }

    public string Data { get; }

    public void AddTemplate(string name, string body) => File.WriteAllText(Path.Combine(Root, "templates", name + ".scene"), body);

    public string WriteScene(string file, string body)
    {
        string path = Path.Combine(Root, "scenes", file);
        // `file` may name a subfolder, which `WriteAllText` would not create by itself. The scene
        // is not added to build.json.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, body);
        return path;
    }

    public HeadlessHost Host(bool withData = false) => new(new HostOptions
    {
        ContentDirectory = Root,
        DataDirectory = withData ? Data : null,
        FaultsAreFatal = true,
        ComponentAssemblies = [typeof(TestContent).Assembly],
    });

    public void Dispose()
    {
        // A folder that cannot be deleted, say because a file in it is still open, must not fail
        // the test. A second call also ends here, since a missing directory raises an
        // `IOException` too.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records every hook it sees, in order, in a shared journal.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();

    public string Label = "";

    public SceneObject? Other;

    public Probe? Peer;

    public List<int> Numbers = new();

    public UiEvent Clicked = new();

    public int ClickCount { get; private set; }

    public void OnClickedHere() => ClickCount++;

    protected override void OnCreated() => Journal.Add($"{Label}:created");

    protected override void OnActivated() => Journal.Add($"{Label}:activated");

    protected override void OnDeactivated() => Journal.Add($"{Label}:deactivated");

    protected override void OnStart() => Journal.Add($"{Label}:start");

    protected override void OnUpdate(float deltaTime) => Journal.Add($"{Label}:update");

    protected override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
}

/// <summary>Runs timed routines and calls for scheduler tests.</summary>
public sealed class Timer : Component
{
    public readonly List<string> Events = new();

    public int Ticks { get; private set; }

    public IEnumerator WaitThenMark(float seconds, string mark)
    {
        yield return Wait.Seconds(seconds);
        Events.Add($"{mark}@{Time.FrameCount}:{Time.Now:F4}");
    }

    public IEnumerator EveryFrame()
    {
        // Never ends by itself: it adds one entry each time the routine is resumed, the first when
        // it is first advanced.
        while (true)
        {
            Events.Add($"frame@{Time.FrameCount}");
            yield return null;
        }
    }

    public void Tick() => Ticks++;

    public void Once() => Events.Add($"once@{Time.FrameCount}");
}

/// <summary>Keeps its object across loads; a later copy removes itself, as the game's services do.</summary>
public sealed class Survivor : Component
{
    public static Survivor? Instance;

    protected override void OnCreated()
    {
        // A destroyed instance counts as none, so the static field need not be cleared before the
        // next first copy arrives.
        if (Instance != null && !Instance.IsDestroyed)
        {
            SceneManager.Destroy(Owner);
            return;
        }
        Instance = this;
        SceneManager.KeepAcrossLoads(Owner);
    }
}

/// <summary>Moves its object to the kept-across-loads scene in its start hook.</summary>
public sealed class KeepOnStart : Component
{
    protected override void OnStart() => SceneManager.KeepAcrossLoads(Owner);
}
