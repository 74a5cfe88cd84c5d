using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Game;

namespace HarborRoll.Game.Tests.Props;

/// <summary>
/// A headless host over a tiny content folder of its own: scene 0 is a bare home scene that
/// includes the game's real sound-manager file, scene 1 an empty level with only a "Level" root.
/// Props are placed in code.
/// </summary>
internal sealed class PropsWorld : IDisposable
{
    public const int Home = 0;
    public const int EmptyLevel = 1;

    private readonly string root;

    public PropsWorld()
    {
        GameSetup.ResetRunState();
        root = Path.Combine(Path.GetTempPath(), "harborroll-tests", "props-" + Guid.NewGuid().ToString("N"));
        string scenes = Path.Combine(root, "scenes");
        Directory.CreateDirectory(scenes);
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        string soundManagerFile = Path.Combine(GameSetup.ContentDirectory, "scenes", "shared", "sound_manager.scene");
        File.WriteAllText(Path.Combine(scenes, "build.json"),
            """[ {"name": "Home", "file": "home.scene"}, {"name": "Empty", "file": "empty.scene"} ]""");
        File.WriteAllText(Path.Combine(scenes, "home.scene"),
            $$"""{ "include": [{{System.Text.Json.JsonSerializer.Serialize(soundManagerFile)}}], "objects": [ { "name": "Main Camera" } ] }""");
        File.WriteAllText(Path.Combine(scenes, "empty.scene"),
            """{ "objects": [ { "name": "Level", "tag": "Level" } ] }""");

        Host = new HeadlessHost(new HostOptions
        {
            ContentDirectory = root,
            FaultsAreFatal = true,
            ComponentAssemblies = [typeof(GameSetup).Assembly],
        });
        GameSetup.Install(Host.Runtime);
    }

    public HeadlessHost Host { get; }

    public float FrameTime => Host.FrameTime;

    public Scene Load(int number) => Host.Start(number);

    /// <summary>Asks for a scene change the way components do and runs the frame in which it happens.</summary>
    public void ChangeScene(int number)
    {
        SceneManager.LoadScene(number);
        Host.Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until the condition holds; returns the number of frames stepped.</summary>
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
        throw new Xunit.Sdk.XunitException($"The condition did not hold within {maxFrames} frames.");
    }

    public SceneObject Create(string name, Vector3 position, SceneObject? parent = null)
    {
        var obj = SceneManager.ActiveScene!.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    public static List<T> All<T>() where T : class
    {
        var list = new List<T>();
        EngineRuntime.Current.Scenes.FindAllComponents(list);
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
