using System.Numerics;
using System.Text.Json;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Props;

/// <summary>
/// A real level (the game's shared level part: ball, level manager, camera, HUD) around a few objects
/// of the test's own, in the headless host with the real physics. Scene 0 is a bare home with the
/// sound manager, scene 1 the level. The game's templates are there, so objects may use prefabs.
/// </summary>
internal sealed class MechWorld : IDisposable
{
    public const int LevelScene = 1;

    private readonly string root;

    /// <param name="objects">Scene objects as JSON (without the surrounding brackets).</param>
    /// <param name="ballAt">Where the ball starts.</param>
    /// <param name="frameTime">The host's frame time (1/30: two physics steps in every frame).</param>
    public MechWorld(string objects, Vector3? ballAt = null, float frameTime = 1f / 60f)
        : this(objects, ballAt, null, frameTime)
    {
    }

    /// <summary>A level description (the ".level" format) as the level scene.</summary>
    public static MechWorld FromLevel(string description, float frameTime = 1f / 60f) => new(string.Empty, null, description, frameTime);

    private MechWorld(string objects, Vector3? ballAt, string? description, float frameTime)
    {
        GameSetup.ResetRunState();
        GameSetup.LoadMaterials();
        root = Path.Combine(Path.GetTempPath(), "harborroll-tests", "mech-" + Guid.NewGuid().ToString("N"));
        string scenes = Path.Combine(root, "scenes");
        Directory.CreateDirectory(scenes);
        string templates = Path.Combine(root, "templates");
        Directory.CreateDirectory(templates);
        foreach (var file in Directory.GetFiles(Path.Combine(GameSetup.ContentDirectory, "templates")))
        {
            File.Copy(file, Path.Combine(templates, Path.GetFileName(file)));
        }
        string Quoted(string path) => JsonSerializer.Serialize(path);
        string shared = Path.Combine(GameSetup.ContentDirectory, "scenes", "shared");
        string levelFile = "level.scene";
        if (description != null)
        {
            // A description includes the shared level part from the scenes folder beside its own.
            CopyFolder(shared, Path.Combine(scenes, "shared"));
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllText(Path.Combine(root, "levels", "test.level"), description);
            levelFile = "../levels/test.level";
        }
        File.WriteAllText(Path.Combine(scenes, "build.json"),
            $$"""[ {"name": "Home", "file": "home.scene"}, {"name": "Lv 1", "file": "{{levelFile}}"} ]""");
        File.WriteAllText(Path.Combine(scenes, "home.scene"),
            $$"""{ "include": [{{Quoted(Path.Combine(shared, "sound_manager.scene"))}}], "objects": [ { "name": "Main Camera" } ] }""");
        var start = ballAt ?? new Vector3(0f, 0.5f, 0f);
        string ball = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{start.X}, {start.Y}, {start.Z}]");
        File.WriteAllText(Path.Combine(scenes, "level.scene"),
            $$"""
            {
              "include": [{{Quoted(Path.Combine(shared, "level_common.scene"))}}],
              "overrides": [ { "path": "/Ball", "position": {{ball}} } ],
              "objects": [ {{objects}} ]
            }
            """);

        Host = new HeadlessHost(new HostOptions
        {
            ContentDirectory = root,
            FaultsAreFatal = true,
            FixedFrameTime = frameTime,
            ComponentAssemblies = [typeof(GameSetup).Assembly],
        });
        GameSetup.Install(Host.Runtime);
        Host.Start(0);
        Host.Step();
        using var log = Log.Capture();
        SceneManager.LoadScene(LevelScene);
        if (!Host.StepUntil(() => SceneManager.ActiveSceneNumber == LevelScene, 10))
        {
            throw new InvalidOperationException("The level did not load: " + string.Join(Environment.NewLine, log.Messages));
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Input => Host.Script;

    public float Dt => Host.FrameTime;

    public GameManager Manager => SceneManager.FindComponent<GameManager>()!;

    public SceneObject Ball => SceneManager.FindObject("Ball")!;

    public RigidBody Body => Ball.GetComponent<RigidBody>()!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>An object by name, or by path ("/Level/Gate1").</summary>
    public SceneObject Find(string path)
    {
        if (!path.StartsWith('/'))
        {
            return SceneManager.FindObject(path) ?? throw new InvalidOperationException($"No object {path}.");
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var obj = SceneManager.FindObject(parts[0]);
        for (int i = 1; i < parts.Length && obj != null; i++)
        {
            obj = obj.FindChild(parts[i]);
        }
        return obj ?? throw new InvalidOperationException($"No object {path}.");
    }

    public T Get<T>(string path) where T : Component => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {path}.");

    /// <summary>
    /// Places a prefab under "/Level" as a level places it: its own position is measured from
    /// <paramref name="at"/> (a deck point), turned with it by <paramref name="turn"/> degrees about the vertical.
    /// </summary>
    public SceneObject Place(string template, Vector3 at, float turn = 0f, string? name = null)
    {
        var own = EngineRuntime.Current.Scenes.LoadTemplate(template).Roots[0];
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        var obj = SceneManager.Instantiate(template, at + Vector3.Transform(own.Position, yaw));
        obj.Transform.EulerAngles = own.Rotation + new Vector3(0f, turn, 0f);
        obj.SetParent(Find("Level"));
        if (name != null)
        {
            obj.Name = name;
        }
        return obj;
    }

    /// <summary>Holds forward (the direction button) for the given number of frames, then lets go.</summary>
    public void HoldForward(int frames)
    {
        Manager.forwardDown();
        Step(frames);
        Manager.forwardUp();
    }

    /// <summary>Steps until the condition holds; returns the frames stepped, or -1 when it never did.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            Host.Step();
        }
        return -1;
    }

    public static bool BallIsBroken => !SceneManager.FindObject("Ball")!.GetComponent<SphereCollider>()!.Enabled;

    public static bool BallLost => !SceneManager.FindComponent<GameManager>()!.canFollow;

    public void Dispose()
    {
        Host.Dispose();
        BallManager.iscomplate = false;
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
