using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, with the
/// world pose derived on demand. The coordinate system is left-handed: +X right, +Y up, +Z forward;
/// a positive yaw turns +Z towards +X (clockwise seen from above).
/// </summary>
public sealed class Transform
{
    private readonly SceneObject owner;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Vector3 localEuler;
    private bool eulerExact = true;

    private bool worldDirty = true;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldPosition;

    internal Transform(SceneObject owner)
    {
        this.owner = owner;
        BornInStep = StepMotion.Recording?.CurrentStep ?? -1;
    }

    /// <summary>Increments whenever this transform's world pose changes (also through an ancestor).
    /// Systems that mirror poses (physics, batching) compare it with the value they last saw.</summary>
    public int Version { get; private set; }

    public SceneObject Owner => owner;

    /// <summary>This transform's place in the <see cref="StepMotion"/> that draws it between physics steps, or -1.</summary>
    internal int MotionSlot { get; set; } = -1;

    /// <summary>The <see cref="StepMotion"/> step this transform was made in (-1: outside the steps).</summary>
    internal long BornInStep { get; }

    /// <summary>Scale, rotation and position relative to the parent as one matrix.</summary>
    internal Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Transform? Parent => owner.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            MainThreadCheck.Check("Moving a transform");
            StepMotion.Recording?.Note(this);
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            MainThreadCheck.Check("Moving a transform");
            StepMotion.Recording?.Note(this);
            localRotation = Quaternion.Normalize(value);
            eulerExact = false;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            MainThreadCheck.Check("Moving a transform");
            StepMotion.Recording?.Note(this);
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local orientation as pitch, yaw, roll in degrees, each read back in [0, 360).
    /// Angles that were set directly read back exactly (normalised), so (0, 359, 0) reads 359.</summary>
    public Vector3 LocalEulerAngles
    {
        get => eulerExact
            ? new Vector3(Vec.NormalizeDegrees(localEuler.X), Vec.NormalizeDegrees(localEuler.Y), Vec.NormalizeDegrees(localEuler.Z))
            : Vec.ToEuler(localRotation);
        set
        {
            MainThreadCheck.Check("Moving a transform");
            StepMotion.Recording?.Note(this);
            localEuler = value;
            localRotation = Vec.FromEuler(value);
            eulerExact = true;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return worldPosition;
        }
        set
        {
            var parent = Parent;
            if (parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World orientation as pitch, yaw, roll in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Parent == null ? LocalEulerAngles : Vec.ToEuler(Rotation);
        set
        {
            if (Parent == null)
            {
                LocalEulerAngles = value;
            }
            else
            {
                Rotation = Vec.FromEuler(value);
            }
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            UpdateWorld();
            return worldMatrix;
        }
    }

    /// <summary>World-space lossy scale (product of the local scales up the chain).</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Rotates about one of the object's own axes (in local space) by the given degrees.</summary>
    public void RotateLocal(Vector3 localAxis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), Vec.ToRadians(degrees));
        LocalRotation = localRotation * q;
    }

    /// <summary>Sets pose from world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    internal void ReadLocal(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = localPosition;
        rotation = localRotation;
        scale = localScale;
    }

    internal void ReparentKeepingWorld(SceneObject? newParent, bool keepWorld)
    {
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 euler = EulerAngles;
        bool wasExact = eulerExact && Parent == null;
        StepMotion.Recording?.Note(this);
        owner.SetParentInternal(newParent);
        if (keepWorld)
        {
            Position = pos;
            if (newParent == null && wasExact)
            {
                LocalEulerAngles = euler;
            }
            else
            {
                Rotation = rot;
            }
        }
        MarkDirty();
    }

    internal void MarkDirty()
    {
        Version++;
        worldDirty = true;
        var children = owner.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Transform.MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        var parent = Parent;
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
            worldPosition = localPosition;
        }
        else
        {
            worldMatrix = local * parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            worldPosition = Vector3.Transform(localPosition, parent.WorldMatrix);
        }
        worldDirty = false;
    }
}
