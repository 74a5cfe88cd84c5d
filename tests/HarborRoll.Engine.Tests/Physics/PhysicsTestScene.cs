using System.Numerics;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Physics;

/// <summary>
/// A headless runtime with two empty scenes ("A" = 0, "B" = 1); scene 0 is loaded. Objects are built
/// in code; frames run through the real frame loop (physics before updates).
/// </summary>
internal sealed class PhysicsTestScene : IDisposable
{
    private readonly string directory;

    public PhysicsTestScene(float frameTime = 1f / 60f)
    {
        directory = Path.Combine(Path.GetTempPath(), "harborroll-physics-tests", Guid.NewGuid().ToString("N"));
        string scenes = Path.Combine(directory, "scenes");
        Directory.CreateDirectory(scenes);
        Directory.CreateDirectory(Path.Combine(directory, "templates"));
        File.WriteAllText(Path.Combine(scenes, "build.json"), """[{"name": "A", "file": "a.scene"}, {"name": "B", "file": "b.scene"}]""");
        File.WriteAllText(Path.Combine(scenes, "a.scene"), """{"objects": []}""");
        File.WriteAllText(Path.Combine(scenes, "b.scene"), """{"objects": []}""");
        Host = new HeadlessHost(new HostOptions { ContentDirectory = directory, FaultsAreFatal = true, FixedFrameTime = frameTime });
        Scene = Host.Start(0);
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; private set; }

    public PhysicsWorld World => Scene.Physics;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Loads the other scene (at the end of the next frame) and returns it.</summary>
    public Scene SwitchScene(int number)
    {
        Host.Runtime.Scenes.RequestLoad(number);
        Step();
        Scene = Host.Runtime.Scenes.Active!;
        return Scene;
    }

    public SceneObject Empty(string name, Vector3 position, string tag = SceneObject.DefaultTag)
    {
        var obj = Scene.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>A static box (level geometry), solid or trigger.</summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, string tag = SceneObject.DefaultTag, bool trigger = false)
    {
        var obj = Empty(name, position, tag);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    /// <summary>A ball as the game uses it: a dynamic body with no drag and a sphere collider.</summary>
    public SceneObject Ball(Vector3 position, float radius = 0.5f, bool gravity = true, bool continuous = true, string name = "Ball")
    {
        var obj = Empty(name, position, "Player");
        var body = obj.AddComponent<RigidBody>();
        body.UseGravity = gravity;
        body.ContinuousCollision = continuous;
        body.AngularDrag = 0f;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return obj;
    }

    /// <summary>A flat grid of unit quads on y = 0, <paramref name="columns"/> along x from x = 0 and
    /// <paramref name="rows"/> along z centred on z = 0.</summary>
    public static Mesh FloorMesh(int columns, int rows)
    {
        var positions = new List<Vector3>();
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                positions.Add(new Vector3(c, 0f, r - rows / 2f));
            }
        }
        var indices = new List<int>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int i = r * (columns + 1) + c;
                int j = i + columns + 1;
                indices.AddRange([i, j, i + 1, i + 1, j, j + 1]);
            }
        }
        var data = new MeshData
        {
            Positions = positions.ToArray(),
            Normals = positions.Select(_ => Vector3.UnitY).ToArray(),
            Uvs = positions.Select(p => new Vector2(p.X, p.Z)).ToArray(),
            Indices = indices.ToArray(),
        };
        return new Mesh("test-floor", data);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
