using System.Numerics;
using HarborRoll.Engine.Rendering;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
public sealed class PhysicsWorld : IDisposable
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
    private readonly Dictionary<(MeshData Data, Vector3 Scale), TriangleMesh?> triangleMeshes = new();
    private readonly List<PhysicsBody> strays = new();
    private double accumulator;
    private int nextBodyId;
    private int sweepIndex;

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

    // ---- Registration ---------------------------------------------------------------------------

    internal static void Register(RigidBody rb)
    {
        var scene = rb.Owner.Scene;
        if (scene != null && scene.IsLive && !scene.IsUnloaded)
        {
            scene.Physics.Add(rb);
        }
    }

    internal static void Register(Collider collider)
    {
        var scene = collider.Owner.Scene;
        if (scene != null && scene.IsLive && !scene.IsUnloaded)
        {
            scene.Physics.Add(collider);
        }
    }

    internal void Add(RigidBody rb)
    {
        if (IsDisposed)
        {
            return;
        }
        if (rb.Body != null)
        {
            if (rb.Body.World == this)
            {
                return;
            }
            rb.Body.World.Unregister(rb);
        }
        var body = GetOrCreateBody(rb.Owner);
        if (body.Rigid != null && body.Rigid != rb)
        {
            Log.Warning($"{rb.Owner.Path} has more than one active rigid body; only the first one moves it.");
            return;
        }
        body.Rigid = rb;
        rb.Body = body;
        rigidBodies.Add(body);
        RefreshMode(body);
    }

    internal void Add(Collider collider)
    {
        if (IsDisposed)
        {
            return;
        }
        if (collider.Body != null)
        {
            if (collider.Body.World == this)
            {
                return;
            }
            collider.Body.World.Unregister(collider);
        }
        var body = GetOrCreateBody(collider.Owner);
        body.Colliders.Add(collider);
        collider.Body = body;
        AddShapes(body, collider);
        AfterShapesChanged(body);
    }

    internal void Unregister(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null || body.World != this)
        {
            return;
        }
        rb.StoredVelocity = body.LinearVelocity;
        rb.StoredAngularVelocity = body.SpinVelocity;
        body.Rigid = null;
        rb.Body = null;
        rigidBodies.Remove(body);
        if (!ReleaseIfEmpty(body))
        {
            RefreshMode(body);
        }
    }

    /// <summary>Takes a collider's shapes out at once: it generates nothing from the next step on, and
    /// its pairs end (the objects still there get the ended events).</summary>
    internal void Unregister(Collider collider)
    {
        var body = collider.Body;
        if (body == null || body.World != this)
        {
            return;
        }
        RemoveShapes(body, collider);
        body.Colliders.Remove(collider);
        collider.Body = null;
        if (!ReleaseIfEmpty(body))
        {
            AfterShapesChanged(body);
        }
    }

    private PhysicsBody GetOrCreateBody(SceneObject obj)
    {
        if (bodiesByObject.TryGetValue(obj, out var body))
        {
            return body;
        }
        var simulation = world.CreateRigidBody();
        simulation.MotionType = MotionType.Static;
        simulation.DeactivationTime = TimeSpan.Zero;
        body = new PhysicsBody(this, ++nextBodyId, obj, simulation);
        simulation.Tag = body;
        body.BuiltScale = obj.Transform.LossyScale;
        PlaceAtTransform(body);
        bodies.Add(body);
        bodiesByObject.Add(obj, body);
        return body;
    }

    private bool ReleaseIfEmpty(PhysicsBody body)
    {
        if (body.Rigid != null || body.Colliders.Count > 0)
        {
            return false;
        }
        world.Remove(body.Simulation);
        bodies.Remove(body);
        bodiesByObject.Remove(body.Object);
        body.Removed = true;
        return true;
    }

    /// <summary>Puts the body where its transform is, with no motion owed.</summary>
    private static void PlaceAtTransform(PhysicsBody body)
    {
        var t = body.Object.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        body.Simulation.Position = position;
        body.Simulation.Orientation = rotation;
        body.RecordTransform();
        body.ResetInterpolation(position, rotation);
        body.CarryOwed = Vector3.Zero;
        body.SpinOwed = Vector3.Zero;
        body.Driving = false;
    }

    /// <summary>Sets the body's motion from its rigid body: none (level), kinematic or frozen
    /// (driven), or dynamic.</summary>
    internal void RefreshMode(PhysicsBody body)
    {
        var rb = body.Rigid;
        var mode = rb == null ? BodyMode.Level
            : rb.IsKinematic || rb.IsFrozen ? BodyMode.Driven
            : BodyMode.Dynamic;
        bool wasLevel = body.Mode == BodyMode.Level;
        if (mode == body.Mode)
        {
            return;
        }
        body.Mode = mode;
        var simulation = body.Simulation;
        body.Driving = false;
        body.Stopping = false;
        body.CarryOwed = Vector3.Zero;
        body.SpinOwed = Vector3.Zero;
        switch (mode)
        {
            case BodyMode.Level:
                simulation.MotionType = MotionType.Static;
                simulation.DeactivationTime = TimeSpan.Zero;
                break;
            case BodyMode.Driven:
                simulation.MotionType = MotionType.Kinematic;
                simulation.Velocity = JVector.Zero;
                simulation.AngularVelocity = JVector.Zero;
                simulation.DeactivationTime = TimeSpan.Zero;
                break;
            default:
                simulation.MotionType = MotionType.Dynamic;
                // Never asleep: velocities read back are current and overlaps are tested every step.
                simulation.DeactivationThreshold = (0f, 0f);
                simulation.DeactivationTime = TimeSpan.FromSeconds(1);
                simulation.SetActivationState(true);
                ApplyRigidSettings(body, rb!, force: true);
                PlaceAtTransform(body);
                simulation.Velocity = rb!.StoredVelocity;
                simulation.AngularVelocity = rb.StoredAngularVelocity;
                rb.StoredVelocity = Vector3.Zero;
                rb.StoredAngularVelocity = Vector3.Zero;
                break;
        }
        if (wasLevel != (mode == BodyMode.Level) && body.ShapeCount > 0)
        {
            // Pairs with level geometry are decided when shapes enter the tree: enter again.
            RebuildShapes(body);
        }
    }

    private static void ApplyRigidSettings(PhysicsBody body, RigidBody rb, bool force)
    {
        var simulation = body.Simulation;
        if (force || rb.Mass != body.AppliedMass)
        {
            body.AppliedMass = rb.Mass;
            ApplyMass(body);
        }
        if (force || rb.Drag != body.AppliedDrag || rb.AngularDrag != body.AppliedAngularDrag)
        {
            body.AppliedDrag = rb.Drag;
            body.AppliedAngularDrag = rb.AngularDrag;
            simulation.Damping = (Math.Clamp(rb.Drag * StepSeconds, 0f, 1f), Math.Clamp(rb.AngularDrag * StepSeconds, 0f, 1f));
        }
        if (force || rb.UseGravity != body.AppliedGravity)
        {
            body.AppliedGravity = rb.UseGravity;
            simulation.AffectedByGravity = rb.UseGravity;
        }
        if (force || rb.ContinuousCollision != body.AppliedContinuous)
        {
            body.AppliedContinuous = rb.ContinuousCollision;
            simulation.EnableCcd = rb.ContinuousCollision;
        }
    }

    private static void ApplyMass(PhysicsBody body)
    {
        if (body.Mode != BodyMode.Dynamic || body.Rigid == null)
        {
            return;
        }
        float mass = MathF.Max(body.Rigid.Mass, 1e-3f);
        if (body.ShapeCount > 0)
        {
            try
            {
                body.Simulation.SetMassInertia(mass);
                return;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Flat shapes (a triangle mesh) have no usable inertia: fall back to a ball's.
            }
        }
        // No shapes (its colliders are disabled) or no inertia: that of a solid ball of radius 0.5.
        float inertia = 0.4f * mass * 0.25f;
        var matrix = JSymmetricMatrix.CreateScale(inertia, inertia, inertia);
        body.Simulation.SetMassInertia(matrix, mass, false);
    }

    private static void AddShapes(PhysicsBody body, Collider collider)
    {
        collider.BuildShapes(body, body.BuiltScale);
        if (collider.Shapes.Count > 0)
        {
            body.Simulation.AddShapes(collider.Shapes, MassInertiaUpdateMode.Preserve);
            body.ShapeCount += collider.Shapes.Count;
        }
    }

    private static void RemoveShapes(PhysicsBody body, Collider collider)
    {
        if (collider.Shapes.Count > 0)
        {
            body.Simulation.RemoveShapes(collider.Shapes, MassInertiaUpdateMode.Preserve);
            body.ShapeCount -= collider.Shapes.Count;
            collider.Shapes.Clear();
        }
    }

    private static void RebuildShapes(PhysicsBody body)
    {
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            RemoveShapes(body, body.Colliders[i]);
            AddShapes(body, body.Colliders[i]);
        }
        AfterShapesChanged(body);
    }

    private static void AfterShapesChanged(PhysicsBody body)
    {
        RefreshMaterial(body);
        ApplyMass(body);
    }

    /// <summary>Friction and bounce are per body: those of its first solid collider.</summary>
    private static void RefreshMaterial(PhysicsBody body)
    {
        float friction = 0.6f;
        float restitution = 0f;
        bool found = false;
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            var c = body.Colliders[i];
            c.MarkMaterialSeen();
            if (!found && !c.IsTrigger)
            {
                found = true;
                friction = c.Friction;
                restitution = c.Restitution;
            }
        }
        if (friction != body.AppliedFriction || restitution != body.AppliedRestitution)
        {
            body.AppliedFriction = friction;
            body.AppliedRestitution = restitution;
            body.Simulation.Friction = Math.Max(friction, 0f);
            body.Simulation.Restitution = Math.Clamp(restitution, 0f, 1f);
        }
    }

    /// <summary>The triangle mesh of a mesh at a scale, shared by every collider that uses both.</summary>
    internal TriangleMesh? GetTriangleMesh(MeshData data, Vector3 scale)
    {
        var key = (data, scale);
        if (triangleMeshes.TryGetValue(key, out var cached))
        {
            return cached;
        }
        TriangleMesh? mesh = null;
        if (data.Indices.Length >= 3)
        {
            var positions = data.Positions;
            var scaled = new Vector3[positions.Length];
            for (int i = 0; i < positions.Length; i++)
            {
                scaled[i] = positions[i] * scale;
            }
            int usable = data.Indices.Length - data.Indices.Length % 3;
            try
            {
                mesh = TriangleMesh.Create<Vector3>(scaled, data.Indices.AsSpan(0, usable), true);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                Log.Error($"A collision mesh cannot be made from a mesh of {positions.Length} positions: {e.Message}");
            }
        }
        if (mesh != null && mesh.Indices.Length == 0)
        {
            mesh = null;
        }
        triangleMeshes[key] = mesh;
        return mesh;
    }

    /// <summary>Two shapes are tested against each other unless they share a body, are both level
    /// geometry (static level pieces touch everywhere and would only cost time), are both triggers, or
    /// one is level geometry below the other's object in the hierarchy (a collider on a child of a
    /// moving body moves with it and must not push it).</summary>
    private static bool AllowPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IOwnedShape ownedA && proxyB is IOwnedShape ownedB)
        {
            var a = ownedA.Info;
            var b = ownedB.Info;
            if (a.Body == b.Body)
            {
                return false;
            }
            if (a.Body.IsLevelGeometry && b.Body.IsLevelGeometry)
            {
                return false;
            }
            if (a.IsTrigger && b.IsTrigger)
            {
                return false;
            }
            if (a.Body.IsLevelGeometry != b.Body.IsLevelGeometry)
            {
                var level = a.Body.IsLevelGeometry ? a.Body.Object : b.Body.Object;
                var moving = a.Body.IsLevelGeometry ? b.Body.Object : a.Body.Object;
                for (var p = level.Parent; p != null; p = p.Parent)
                {
                    if (p == moving)
                    {
                        return false;
                    }
                }
            }
            return true;
        }
        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    // ---- Stepping -------------------------------------------------------------------------------

    /// <summary>Advances the simulation by one frame's time on the world's own step clock: as many
    /// fixed steps as the accumulated time holds, each followed by its events. The running game steps
    /// every world together through <see cref="PhysicsSystem"/> instead, with the per-step hooks.</summary>
    internal void Advance(float deltaTime)
    {
        if (IsDisposed)
        {
            return;
        }
        int steps = StepsFor(ref accumulator, deltaTime);
        BeginFrame();
        for (int i = 0; i < steps && !IsDisposed; i++)
        {
            StepOnce(steps - i);
        }
        EndFrame(accumulator);
    }

    /// <summary>Adds a frame's time to a step clock and takes the whole steps out of it (at most
    /// <see cref="MaxStepsPerFrame"/>; time beyond that is dropped).</summary>
    internal static int StepsFor(ref double clock, float deltaTime)
    {
        clock += Math.Max(deltaTime, 0f);
        int steps = (int)Math.Floor(clock / StepSeconds + 1e-6);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            clock = steps * (double)StepSeconds;
        }
        clock = Math.Max(0.0, clock - steps * (double)StepSeconds);
        return steps;
    }

    /// <summary>Once a frame, before its steps.</summary>
    internal void BeginFrame()
    {
        if (!IsDisposed)
        {
            Prepare();
            MarkFrameMoves();
        }
    }

    /// <summary>Notes the bodies whose transform code moved since the last step, before this frame's
    /// per-step hooks run. Those moves (once a frame) are spread over the frame's steps; a move made
    /// in a per-step hook is reached in that one step, so stepped motion is the same at any frame rate.</summary>
    private void MarkFrameMoves()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Transform.Version != body.SyncedVersion)
            {
                body.MovedBeforeSteps = true;
            }
        }
    }

    /// <summary>One fixed step and its events; <paramref name="stepsLeftInFrame"/> counts this one.</summary>
    internal void StepOnce(int stepsLeftInFrame)
    {
        if (!IsDisposed)
        {
            Step(stepsLeftInFrame);
        }
    }

    /// <summary>Once a frame, after its steps: <paramref name="leftOver"/> is the time the step clock
    /// holds towards the next step.</summary>
    internal void EndFrame(double leftOver)
    {
        InterpolationFactor = (float)Math.Clamp(leftOver / StepSeconds, 0.0, 1.0);
    }

    /// <summary>Once a frame: follow objects that moved to another scene and pick up changed fields,
    /// for every body with a rigid body and for a slice of the level geometry.</summary>
    private void Prepare()
    {
        strays.Clear();
        for (int i = 0; i < rigidBodies.Count; i++)
        {
            Check(rigidBodies[i]);
        }
        int count = bodies.Count;
        if (count > 0)
        {
            int slice = Math.Min(count, Math.Max(32, (count + LevelCheckFrames - 1) / LevelCheckFrames));
            for (int n = 0; n < slice; n++)
            {
                if (sweepIndex >= count)
                {
                    sweepIndex = 0;
                }
                var body = bodies[sweepIndex++];
                if (body.Rigid == null)
                {
                    Check(body);
                }
            }
        }
        if (strays.Count > 0)
        {
            MoveStrays();
        }
    }

    private void Check(PhysicsBody body)
    {
        if (body.Object.Scene != Scene)
        {
            if (!strays.Contains(body))
            {
                strays.Add(body);
            }
            return;
        }
        bool shapesChanged = false;
        bool materialChanged = false;
        var colliders = body.Colliders;
        for (int k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (c.NeedsRebuild())
            {
                RemoveShapes(body, c);
                AddShapes(body, c);
                shapesChanged = true;
            }
            materialChanged |= c.MaterialChanged;
        }
        if (shapesChanged)
        {
            AfterShapesChanged(body);
        }
        else if (materialChanged)
        {
            RefreshMaterial(body);
        }
        var rb = body.Rigid;
        if (rb != null)
        {
            RefreshMode(body);
            if (body.Mode == BodyMode.Dynamic)
            {
                ApplyRigidSettings(body, rb, force: false);
            }
        }
    }

    /// <summary>Objects kept across loads (or parented into another scene) take their components to
    /// that scene's world.</summary>
    private void MoveStrays()
    {
        for (int i = 0; i < strays.Count; i++)
        {
            var body = strays[i];
            var rb = body.Rigid;
            var colliders = body.Colliders.ToArray();
            if (rb != null)
            {
                Unregister(rb);
            }
            foreach (var c in colliders)
            {
                Unregister(c);
            }
            if (body.Object.IsDestroyed)
            {
                continue;
            }
            if (rb != null && rb.IsActiveAndEnabled)
            {
                Register(rb);
            }
            foreach (var c in colliders)
            {
                if (c.IsActiveAndEnabled)
                {
                    Register(c);
                }
            }
        }
        strays.Clear();
    }

    private void Step(int stepsLeftInFrame)
    {
        moving.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            if (BeforeStep(bodies[i], stepsLeftInFrame))
            {
                moving.Add(bodies[i]);
            }
        }
        world.Step(StepSeconds, false);
        for (int i = 0; i < moving.Count; i++)
        {
            AfterStep(moving[i], stepsLeftInFrame);
        }
        StepCount++;
        contacts.CollectSolids(bodies);
        contacts.EndStep();
    }

    /// <summary>Readies one body for the step; true when it moves in it (dynamic, or driven to a pose).</summary>
    private bool BeforeStep(PhysicsBody body, int stepsLeft)
    {
        var t = body.Transform;
        bool moved = t.Version != body.SyncedVersion;
        int span = body.MovedBeforeSteps ? stepsLeft : 1;
        body.MovedBeforeSteps = false;
        if (moved)
        {
            var scale = t.LossyScale;
            if (Vector3.DistanceSquared(scale, body.BuiltScale) > 1e-12f)
            {
                body.BuiltScale = scale;
                RebuildShapes(body);
            }
        }
        var simulation = body.Simulation;
        if (body.Mode == BodyMode.Dynamic)
        {
            if (moved)
            {
                FollowTransform(body, t, span);
            }
            var rb = body.Rigid!;
            var force = rb.PendingForce;
            if (force != Vector3.Zero)
            {
                simulation.Velocity = (Vector3)simulation.Velocity + force * (StepSeconds / MathF.Max(rb.Mass, 1e-3f));
                rb.ClearPendingForce();
            }
            if (body.CarryOwed != Vector3.Zero || body.SpinOwed != Vector3.Zero)
            {
                int steps = Math.Max(1, body.CarrySteps);
                body.CarryStep = body.CarryOwed / steps;
                body.SpinStep = body.SpinOwed / steps;
                body.CarrySteps = steps - 1;
                body.CarryOwed -= body.CarryStep;
                body.SpinOwed -= body.SpinStep;
                simulation.Velocity = (Vector3)simulation.Velocity + body.CarryStep / StepSeconds;
                simulation.AngularVelocity = (Vector3)simulation.AngularVelocity + body.SpinStep / StepSeconds;
            }
            body.Simulated = true;
            return true;
        }

        if (moved)
        {
            PlanDrive(body, t, span);
        }
        body.Simulated = true;
        if (body.Driving)
        {
            float seconds = Math.Max(1, body.DriveSteps) * StepSeconds;
            simulation.Velocity = (body.TargetPosition - (Vector3)simulation.Position) / seconds;
            simulation.AngularVelocity = RotationVector(body.TargetRotation * Quaternion.Conjugate(simulation.Orientation)) / seconds;
        }
        else if (body.Stopping)
        {
            body.Stopping = false;
            simulation.Velocity = JVector.Zero;
            simulation.AngularVelocity = JVector.Zero;
        }
        return body.Driving;
    }

    /// <summary>A dynamic body's transform changed since the last step. If only an ancestor moved (its
    /// own local pose and parent are as the body left them), the body is carried by that movement over
    /// the rest of the frame; otherwise code moved it and it jumps there, keeping its velocity.</summary>
    private static void FollowTransform(PhysicsBody body, Transform t, int span)
    {
        var simulation = body.Simulation;
        var position = t.Position;
        var rotation = t.Rotation;
        Vector3 bodyPosition = simulation.Position;
        Quaternion bodyRotation = simulation.Orientation;
        bool carried = body.Object.Parent == body.WrittenParent
            && t.LocalPosition == body.WrittenLocalPosition
            && t.LocalRotation == body.WrittenLocalRotation;
        if (carried)
        {
            body.CarryOwed += position - bodyPosition;
            body.SpinOwed += RotationVector(rotation * Quaternion.Conjugate(bodyRotation));
            body.CarrySteps = span;
        }
        else if (Vector3.DistanceSquared(position, bodyPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rotation, bodyRotation)) < 1f - 1e-6f)
        {
            simulation.Position = position;
            simulation.Orientation = rotation;
            body.CarryOwed = Vector3.Zero;
            body.SpinOwed = Vector3.Zero;
            body.ResetInterpolation(position, rotation);
        }
        body.RecordTransform();
    }

    /// <summary>Code moved level geometry or a kinematic or frozen body: reach the new pose by the end of
    /// the frame, moving (so that it pushes and carries what it touches), or jump there when it was
    /// just made or the move is too long to be motion.</summary>
    private static void PlanDrive(PhysicsBody body, Transform t, int span)
    {
        var simulation = body.Simulation;
        var position = t.Position;
        var rotation = t.Rotation;
        body.RecordTransform();
        if (!body.Simulated || Vector3.Distance(position, simulation.Position) > TeleportDistance)
        {
            simulation.Position = position;
            simulation.Orientation = rotation;
            body.ResetInterpolation(position, rotation);
            if (body.Driving || simulation.MotionType == MotionType.Kinematic)
            {
                body.Stopping = true;
            }
            body.Driving = false;
            return;
        }
        if (simulation.MotionType == MotionType.Static)
        {
            simulation.MotionType = MotionType.Kinematic;
        }
        body.TargetPosition = position;
        body.TargetRotation = rotation;
        body.Driving = true;
        body.DriveSteps = span;
        simulation.SetActivationState(true);
    }

    private static void AfterStep(PhysicsBody body, int stepsLeft)
    {
        if (body.Mode != BodyMode.Dynamic)
        {
            if (body.Driving && --body.DriveSteps <= 0)
            {
                body.Driving = false;
                body.Stopping = true;
            }
            return;
        }
        var simulation = body.Simulation;
        if (body.CarryStep != Vector3.Zero || body.SpinStep != Vector3.Zero)
        {
            simulation.Velocity = (Vector3)simulation.Velocity - body.CarryStep / StepSeconds;
            simulation.AngularVelocity = (Vector3)simulation.AngularVelocity - body.SpinStep / StepSeconds;
            body.CarryStep = Vector3.Zero;
            body.SpinStep = Vector3.Zero;
        }
        Vector3 position = simulation.Position;
        Quaternion rotation = simulation.Orientation;
        body.Transform.SetPositionAndRotation(position, rotation);
        body.RecordTransform();
        body.PreviousPosition = body.CurrentPosition;
        body.PreviousRotation = body.CurrentRotation;
        body.CurrentPosition = position;
        body.CurrentRotation = rotation;
    }

    /// <summary>Axis × angle (radians) of a rotation, the short way round.</summary>
    private static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f)
        {
            q = -q;
        }
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-7f)
        {
            return 2f * v;
        }
        float angle = 2f * MathF.Atan2(s, q.W);
        return v * (angle / s);
    }

    // ---- Lifetime -------------------------------------------------------------------------------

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
