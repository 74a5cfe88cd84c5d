using System.Numerics;
using HarborRoll.Engine.Rendering;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HarborRoll.Engine.Physics;

/// <summary>Body registration: rigid bodies and colliders joining and leaving the world, their shapes, mass and material.</summary>
public sealed partial class PhysicsWorld
{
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
        SolverReserve.ForBody(simulation);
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
                SolverReserve.ForMovingBody(simulation);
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
                SolverReserve.ForMovingBody(simulation);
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
        if (collider.Shapes.Count == 1)
        {
            // One shape (a gem's trigger) is taken out on its own: the list form copies what it is given.
            body.Simulation.RemoveShape(collider.Shapes[0], MassInertiaUpdateMode.Preserve);
            body.ShapeCount--;
            collider.Shapes.Clear();
        }
        else if (collider.Shapes.Count > 1)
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
    internal TriangleMesh? GetTriangleMesh(MeshData data, Vector3 scale) => triangleMeshes.Get(data, scale);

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
}
