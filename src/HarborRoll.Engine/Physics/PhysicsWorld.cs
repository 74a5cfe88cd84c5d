using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace HarborRoll.Engine.Physics;

/// <summary>
/// The physics world of one running scene. It steps at a fixed <see cref="StepSeconds"/> from an
/// accumulator of frame time, single-threaded and with the deterministic solver, so the same inputs
/// give bit-identical poses. Each step:
/// <list type="number">
/// <item>Transforms that code moved are taken over: a dynamic body moved by code jumps there and keeps
/// its velocity; one whose parent moved is carried along by that movement over the frame's steps and
/// keeps its own velocity; level geometry and kinematic or frozen bodies move to their transform's
/// pose by the end of the frame with the matching velocity, so they push and carry what they touch.</item>
/// <item>Forces added since the last step become a velocity change of force × step / mass.</item>
/// <item>The simulation steps; dynamic bodies write their pose to their transforms.</item>
/// <item>Trigger entries and contact began / continues / ended events go to the components of both
/// objects.</item>
/// </list>
/// Bodies with a <see cref="RigidBody"/> never sleep, so velocities read back are never stale and
/// trigger overlaps are tested every step; level geometry sleeps whenever it is not moving, which keeps
/// hundreds of static pieces out of the per-step work.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>The fixed physics step: 60 steps per second, the game's target frame rate.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>The most steps one frame runs (the frame time is capped at 1/3 s, 20 steps).</summary>
    public const int MaxStepsPerFrame = 20;

    /// <summary>Continuous collision detection (bodies with <see cref="RigidBody.ContinuousCollision"/>)
    /// runs for pairs moving faster than this relative to each other, in units per second. Slower, a
    /// ball moves at most a third of a unit per step, which discrete contacts catch; its look-ahead
    /// contacts would only stop it just short of surfaces it lands on.</summary>
    public const float ContinuousCollisionSpeed = 2f;

    /// <summary>Changed collider fields of level geometry are picked up within this many frames (a slice
    /// of the level's bodies is looked at each frame); those of bodies with a rigid body at once.</summary>
    public const int LevelCheckFrames = 8;

    /// <summary>Level geometry that code moves further than this in one frame jumps instead of sweeping.</summary>
    public const float TeleportDistance = 2f;

    private readonly World world;
    private readonly ContactTracker contacts = new();
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> rigidBodies = new();
    private readonly List<PhysicsBody> moving = new();
    private readonly Dictionary<SceneObject, PhysicsBody> bodiesByObject = new();
    private readonly TriangleMeshCache triangleMeshes = new();
    private readonly List<PhysicsBody> strays = new();
    private double accumulator;
    private int nextBodyId;
    private int sweepIndex;
    private readonly System.Collections.IList? ccdQueries;
    private int reservedCcdQueries;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
            CcdVelocityThreshold = ContinuousCollisionSpeed,
            CcdRelaxationFactor = 1f,
        };
        world.DynamicTree.Filter = AllowPair;
        world.NarrowPhaseFilter = new ContactFilter(contacts);
        SolverReserve.ForWorld(world);
        ccdQueries = SolverReserve.CcdQueriesOf(world);

        // Components that were already active when the world was made.
        var list = scene.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is RigidBody rb && rb.IsCreated && rb.IsActiveAndEnabled)
            {
                Add(rb);
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider c && c.IsCreated && c.IsActiveAndEnabled)
            {
                Add(c);
            }
        }
    }

    public Scene Scene { get; }

    public bool IsDisposed { get; private set; }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>How far the frame's time has run into the next step, 0 to 1: the weight of the current
    /// step pose against the previous one when drawing.</summary>
    public float InterpolationFactor { get; private set; }

    /// <summary>Scene objects with a body in this world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Solid pairs that touched in the last step.</summary>
    public int TouchingPairCount => contacts.TouchingPairCount;

    /// <summary>
    /// The pose to draw a simulated body's object at: between its poses after the last two steps, by
    /// <see cref="InterpolationFactor"/> (one step behind the simulation, smooth whatever the frame
    /// rate), shifted by any move of the transform since the last step (a moving parent, a teleport).
    /// False for objects that are not simulated here (no body, level geometry, kinematic or frozen):
    /// draw their transform as it is.
    /// </summary>
    public bool TryGetInterpolatedPose(SceneObject obj, out Vector3 position, out Quaternion rotation)
    {
        if (IsDisposed || !bodiesByObject.TryGetValue(obj, out var body) || body.Mode != BodyMode.Dynamic)
        {
            position = obj.Transform.Position;
            rotation = obj.Transform.Rotation;
            return false;
        }
        float a = InterpolationFactor;
        position = Vector3.Lerp(body.PreviousPosition, body.CurrentPosition, a);
        rotation = Quaternion.Slerp(body.PreviousRotation, body.CurrentRotation, a);
        var t = obj.Transform;
        if (t.Version != body.SyncedVersion)
        {
            position += t.Position - body.CurrentPosition;
            rotation = Quaternion.Normalize(t.Rotation * Quaternion.Conjugate(body.CurrentRotation) * rotation);
        }
        return true;
    }

    /// <summary>The world matrix to draw the object with: its interpolated pose with its scale, or its
    /// transform's world matrix when it is not simulated here.</summary>
    public Matrix4x4 GetDrawMatrix(SceneObject obj)
    {
        if (!TryGetInterpolatedPose(obj, out var position, out var rotation))
        {
            return obj.Transform.WorldMatrix;
        }
        return Matrix4x4.CreateScale(obj.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>Ends the world with its scene: objects that moved to another scene take their bodies
    /// there; every other component is let go, and the simulation's memory is freed.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        strays.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Object.Scene != Scene && !bodies[i].Object.IsDestroyed)
            {
                strays.Add(bodies[i]);
            }
        }
        MoveStrays();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Rigid != null)
            {
                body.Rigid.StoredVelocity = body.LinearVelocity;
                body.Rigid.StoredAngularVelocity = body.SpinVelocity;
                body.Rigid.Body = null;
            }
            foreach (var c in body.Colliders)
            {
                c.Body = null;
                c.Shapes.Clear();
            }
            body.Removed = true;
        }
        bodies.Clear();
        rigidBodies.Clear();
        moving.Clear();
        bodiesByObject.Clear();
        triangleMeshes.Clear();
        contacts.Clear();
        IsDisposed = true;
        world.Dispose();
    }
}
