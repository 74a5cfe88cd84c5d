using System.Diagnostics;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Bench;

/// <summary>
/// The cost of one fixed physics step in a level-sized world: one ball rolling a loop that crosses a
/// floor of 300 static boxes and a 2,000-triangle curved mesh, eight gem triggers on its way and a
/// platform that code moves every step. Each step is timed on its own after a warm-up; the managed
/// memory allocated over all measured steps is divided by their number. Everything the frame loop does
/// for physics is inside the timing: taking over moved transforms, forces, the step itself, writing
/// poses back and delivering the contact and trigger events.
/// Result: "physics: median_us=N p99_us=N alloc_bytes_per_step=N". Option: the number of measured
/// steps (default 5000).
/// </summary>
public sealed class PhysicsBench : IBenchMode
{
    /// <summary>30 s of play: enough for the run-time compiler to settle on its final code.</summary>
    private const int WarmUpSteps = 1800;
    private const int DefaultMeasuredSteps = 5000;
    private static readonly Vector3 LoopCenter = new(27f, 0.5f, 20f);
    private const float LoopRadius = 12f;
    private const float BallSpeed = 8f;

    public string Name => "physics";

    public string Description => "one physics step of a level-sized world (ball, 300 boxes, 2,000 triangles, triggers, a moving platform)";

    public int Run(IReadOnlyList<string> arguments)
    {
        int measured = arguments.Count > 0 && int.TryParse(arguments[0], out int n) && n > 0 ? n : DefaultMeasuredSteps;
        using var runtime = new EngineRuntime(new ScriptedInput(), new PreferenceStore());
        var scene = runtime.Scenes.Persistent;
        var level = BuildLevel(scene);
        var world = scene.Physics;

        for (int i = 0; i < WarmUpSteps; i++)
        {
            RunStep(world, level, i);
        }

        var ticks = new long[measured];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            ticks[i] = RunStep(world, level, WarmUpSteps + i);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Array.Sort(ticks);
        double toMicroseconds = 1e6 / Stopwatch.Frequency;
        double median = ticks[measured / 2] * toMicroseconds;
        double p99 = ticks[Math.Min(measured - 1, (int)(measured * 0.99))] * toMicroseconds;
        var ballAt = level.Ball.Transform.Position;
        Console.Error.WriteLine($"physics: {world.BodyCount} bodies, {measured} steps measured, ball at {ballAt}, {level.Gems.Entered} gem entries, {world.TouchingPairCount} touching pairs");
        Console.WriteLine($"physics: median_us={median:F0} p99_us={p99:F0} alloc_bytes_per_step={allocated / measured}");
        if (ballAt.Y < -1f)
        {
            Console.Error.WriteLine("physics: the ball left the level; the figures do not describe a rolling ball.");
            return 1;
        }
        return 0;
    }

    /// <summary>Moves the platform and steers the ball as game code would in a frame, then times the
    /// physics of that frame (one step).</summary>
    private static long RunStep(PhysicsWorld world, Level level, int step)
    {
        float time = step * PhysicsWorld.StepSeconds;
        level.Platform.Transform.LocalPosition = new Vector3(27f, 0.25f, 20f + 3f * MathF.Sin(time * 0.8f));

        var body = level.BallBody;
        var offset = level.Ball.Transform.Position - LoopCenter;
        offset.Y = 0f;
        float distance = offset.Length();
        var radial = distance > 1e-3f ? offset / distance : Vector3.UnitX;
        var tangent = new Vector3(-radial.Z, 0f, radial.X);
        var desired = tangent * BallSpeed + radial * ((LoopRadius - distance) * 2f);
        var steer = desired - body.Velocity;
        steer.Y = 0f;
        body.AddForce(steer * (4f * body.Mass));

        long start = Stopwatch.GetTimestamp();
        world.Advance(PhysicsWorld.StepSeconds);
        return Stopwatch.GetTimestamp() - start;
    }

    private sealed record Level(SceneObject Ball, RigidBody BallBody, SceneObject Platform, GemCounter Gems);

    /// <summary>Counts trigger entries reported to the ball.</summary>
    private sealed class GemCounter : Component
    {
        public int Entered;

        protected internal override void OnTriggerEntered(SceneObject other) => Entered++;
    }

    private static Level BuildLevel(Scene scene)
    {
        // 300 floor tiles, 2 x 1 x 2, touching each other: x 0..30, z 0..40, tops at y = 0.
        for (int x = 0; x < 15; x++)
        {
            for (int z = 0; z < 20; z++)
            {
                var tile = scene.CreateObject($"Tile{x}_{z}");
                tile.Transform.Position = new Vector3(x * 2f + 1f, -0.5f, z * 2f + 1f);
                tile.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
            }
        }

        var track = scene.CreateObject("Track");
        track.AddComponent<MeshRenderer>().Mesh = CurvedTrack(25, 40);
        track.AddComponent<MeshCollider>();

        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.Tau / 8f;
            var gem = scene.CreateObject("Gem" + i);
            gem.Tag = "gem";
            gem.Transform.Position = LoopCenter + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * LoopRadius;
            var trigger = gem.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(0.6f, 0.6f, 0.6f);
        }

        var platform = scene.CreateObject("Platform");
        platform.Tag = "wood_mover";
        platform.Transform.Position = new Vector3(27f, 0.25f, 20f);
        platform.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.5f, 3f);

        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = LoopCenter + new Vector3(0f, 0f, -LoopRadius);
        var body = ball.AddComponent<RigidBody>();
        body.ContinuousCollision = true;
        body.AngularDrag = 0f;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var gems = ball.AddComponent<GemCounter>();
        return new Level(ball, body, platform, gems);
    }

    /// <summary>A gently curved track of columns x rows unit quads (two triangles each), level with the
    /// box floor where they meet at x = 30.</summary>
    private static Mesh CurvedTrack(int columns, int rows)
    {
        var positions = new Vector3[(columns + 1) * (rows + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                int i = r * (columns + 1) + c;
                float height = 0.2f * (1f - MathF.Cos(c * 0.3f));
                positions[i] = new Vector3(30f + c, height, r);
                normals[i] = Vector3.UnitY;
                uvs[i] = new Vector2(c, r);
            }
        }
        var indices = new int[columns * rows * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int i = r * (columns + 1) + c;
                int j = i + columns + 1;
                indices[k++] = i;
                indices[k++] = j;
                indices[k++] = i + 1;
                indices[k++] = i + 1;
                indices[k++] = j;
                indices[k++] = j + 1;
            }
        }
        return new Mesh("bench-track", new MeshData { Positions = positions, Normals = normals, Uvs = uvs, Indices = indices });
    }
}
