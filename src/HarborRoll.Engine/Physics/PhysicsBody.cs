using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace HarborRoll.Engine.Physics;

/// <summary>How a body moves.</summary>
internal enum BodyMode
{
    /// <summary>Colliders without a rigid body: static level geometry, kinematic once code moves it.</summary>
    Level,

    /// <summary>A kinematic or frozen rigid body: its transform drives it.</summary>
    Driven,

    /// <summary>Simulated: it drives its transform.</summary>
    Dynamic,
}

/// <summary>
/// The simulation body of one scene object in one world: the shapes of its colliders, its rigid body
/// (if any) and what is needed to keep body and transform in step.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, int id, SceneObject owner, JRigidBody simulation)
    {
        World = world;
        Id = id;
        Object = owner;
        Transform = owner.Transform;
        Simulation = simulation;
    }

    public PhysicsWorld World { get; }

    /// <summary>Unique within the world, in creation order; orders contact pairs.</summary>
    public int Id { get; }

    public SceneObject Object { get; }

    public Transform Transform { get; }

    public JRigidBody Simulation { get; }

    public List<Collider> Colliders { get; } = new();

    public RigidBody? Rigid { get; set; }

    public BodyMode Mode { get; set; } = BodyMode.Level;

    /// <summary>Level geometry never collides with other level geometry.</summary>
    public bool IsLevelGeometry => Rigid == null;

    public bool IsFrozen => Mode == BodyMode.Driven && Rigid != null && Rigid.IsFrozen;

    public bool Removed { get; set; }

    public int ShapeCount { get; set; }

    /// <summary>The lossy scale the shapes were built for.</summary>
    public Vector3 BuiltScale { get; set; } = Vector3.One;

    /// <summary>Set after the first step this body took part in.</summary>
    public bool Simulated { get; set; }

    // What the transform looked like when body and transform last agreed.
    public int SyncedVersion { get; set; } = int.MinValue;

    public SceneObject? WrittenParent { get; set; }

    public Vector3 WrittenLocalPosition { get; set; }

    public Quaternion WrittenLocalRotation { get; set; }

    // Driven and level bodies: the pose code gave the transform, reached by the end of the frame.
    public bool Driving { get; set; }

    public bool Stopping { get; set; }

    public Vector3 TargetPosition { get; set; }

    public Quaternion TargetRotation { get; set; }

    // Dynamic bodies: movement of a parent still to be passed on this frame, and this step's share.
    public Vector3 CarryOwed { get; set; }

    /// <summary>Its transform changed after the last step and before this frame's per-step hooks (code that
    /// moves it once a frame): such a move is spread over the frame's steps.</summary>
    public bool MovedBeforeSteps { get; set; }

    /// <summary>Steps left to reach the drive's target.</summary>
    public int DriveSteps { get; set; }

    /// <summary>Steps left to pay the owed carry.</summary>
    public int CarrySteps { get; set; }

    public Vector3 SpinOwed { get; set; }

    public Vector3 CarryStep { get; set; }

    public Vector3 SpinStep { get; set; }

    // Poses after the last two steps, for drawing in between.
    public Vector3 PreviousPosition { get; set; }

    public Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    public Vector3 CurrentPosition { get; set; }

    public Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    // Settings last handed to the simulation, to notice changes.
    public float AppliedMass { get; set; } = float.NaN;

    public float AppliedDrag { get; set; } = float.NaN;

    public float AppliedAngularDrag { get; set; } = float.NaN;

    public bool AppliedGravity { get; set; }

    public bool AppliedContinuous { get; set; }

    public float AppliedFriction { get; set; } = float.NaN;

    public float AppliedRestitution { get; set; } = float.NaN;

    public Vector3 LinearVelocity
    {
        get => Mode == BodyMode.Dynamic ? Simulation.Velocity : Vector3.Zero;
        set
        {
            if (Mode == BodyMode.Dynamic)
            {
                Simulation.Velocity = value;
            }
        }
    }

    public Vector3 SpinVelocity
    {
        get => Mode == BodyMode.Dynamic ? Simulation.AngularVelocity : Vector3.Zero;
        set
        {
            if (Mode == BodyMode.Dynamic)
            {
                Simulation.AngularVelocity = value;
            }
        }
    }

    /// <summary>Notes the transform as it is now as agreeing with the body.</summary>
    public void RecordTransform()
    {
        var t = Transform;
        SyncedVersion = t.Version;
        WrittenParent = Object.Parent;
        WrittenLocalPosition = t.LocalPosition;
        WrittenLocalRotation = t.LocalRotation;
    }

    public void ResetInterpolation(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = position;
        CurrentPosition = position;
        PreviousRotation = rotation;
        CurrentRotation = rotation;
    }

    public override string ToString() => $"{Object.Path} #{Id} ({Mode})";
}
