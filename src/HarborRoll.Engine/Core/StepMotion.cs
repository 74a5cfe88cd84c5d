using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>
/// Where to draw what code moves on the physics step. Movers, spinning blades and path followers are
/// moved in their per-step hooks, so above 60 frames per second several frames fall between two of
/// their moves; drawn at their transform they would stand still and jump every 1/60 s while the ball
/// (a simulated body) is drawn gliding between its steps. This keeps the local pose of every transform
/// written during the last step from before and after that step, and draws it in between by
/// <see cref="Blend"/>, one step behind as the ball is, so a ball riding a platform stays on it.
/// <para>Drawing only: the transforms keep the step's pose, which is all that game code and the physics
/// ever read. A transform moved outside the steps (a per-frame update, a teleport by code after the
/// steps, a new parent) is drawn where it is; so is one that jumped further than
/// <see cref="JumpDistance"/> in one step, and one made during the step. One that was not written in
/// a step is let go at the next.</para>
/// </summary>
public sealed class StepMotion
{
    /// <summary>A move longer than this (local units) in one step is a jump and is drawn at once.</summary>
    public const float JumpDistance = 2f;

    private Entry[] entries = new Entry[64];
    private int count;
    private long currentStep;

    /// <summary>The motion that transform writes are noted in while the physics steps run, else null.</summary>
    internal static StepMotion? Recording { get; private set; }

    /// <summary>How far the frame's time has run into the next step, 0 to 1: the weight of the pose after
    /// the last step against the one before it.</summary>
    public float Blend { get; private set; }

    /// <summary>Counts the steps noted so far; objects made during a step are known by it.</summary>
    internal long CurrentStep => currentStep;

    /// <summary>Transforms moved in the last step (kept until a step leaves them alone).</summary>
    public int Count => count;

    /// <summary>Whether the transform was moved on the last physics step and is drawn between steps.</summary>
    public bool IsMoving(Transform t) => t.MotionSlot >= 0;

    /// <summary>Whether the transform or one above it was moved on the last physics step.</summary>
    public bool IsCarried(Transform t) => count > 0 && AnyMoving(t);

    /// <summary>Called before the frame's first step: transform writes are noted from here on.</summary>
    internal void BeginSteps() => Recording = this;

    /// <summary>Before each step: the pose now is the one the step starts from. Transforms that the last
    /// step did not move have come to rest and are let go.</summary>
    internal void BeginStep()
    {
        currentStep++;
        for (int i = count - 1; i >= 0; i--)
        {
            ref var e = ref entries[i];
            if (!e.Written || e.Transform.Owner.IsDestroyed)
            {
                Remove(i);
                continue;
            }
            e.Written = false;
            e.Transform.ReadLocal(out e.FromPosition, out e.FromRotation, out e.FromScale);
            e.FromParent = e.Transform.Parent;
        }
    }

    /// <summary>After the frame's steps: the poses they left, and the blend to draw with.</summary>
    internal void EndSteps(float blend)
    {
        Recording = null;
        Blend = Math.Clamp(blend, 0f, 1f);
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            e.Transform.ReadLocal(out e.ToPosition, out e.ToRotation, out e.ToScale);
            e.ToParent = e.Transform.Parent;
        }
    }

    /// <summary>A transform is about to be written during a step (before the write takes effect).</summary>
    internal void Note(Transform t)
    {
        if (t.BornInStep == currentStep)
        {
            // Made in this step (an effect spawned by a contact, a piece instantiated by a hook): it
            // has no pose before the step to come from and is drawn where it is put.
            return;
        }
        int slot = t.MotionSlot;
        if (slot >= 0 && slot < count && entries[slot].Transform == t)
        {
            entries[slot].Written = true;
            return;
        }
        if (count == entries.Length)
        {
            Array.Resize(ref entries, count * 2);
        }
        ref var e = ref entries[count];
        e = default;
        e.Transform = t;
        e.Written = true;
        t.ReadLocal(out e.FromPosition, out e.FromRotation, out e.FromScale);
        e.FromParent = t.Parent;
        // Until the frame's steps end, the pose to draw to is the one now (a frame that ends mid-way
        // through noting, on a fault, draws it still).
        e.ToPosition = e.FromPosition;
        e.ToRotation = e.FromRotation;
        e.ToScale = e.FromScale;
        e.ToParent = e.FromParent;
        t.MotionSlot = count;
        count++;
    }

    /// <summary>Forgets every transform (the runtime ends).</summary>
    internal void Clear()
    {
        Recording = Recording == this ? null : Recording;
        for (int i = 0; i < count; i++)
        {
            entries[i].Transform.MotionSlot = -1;
            entries[i] = default;
        }
        count = 0;
    }

    /// <summary>
    /// The world matrix to draw the transform with: its world matrix, with the local pose of itself and
    /// of every ancestor that moved on the last step taken between that step's two poses.
    /// </summary>
    public Matrix4x4 DrawMatrix(Transform t)
    {
        if (count == 0 || !AnyMoving(t))
        {
            return t.WorldMatrix;
        }
        var local = LocalDrawMatrix(t);
        var parent = t.Parent;
        return parent == null ? local : local * DrawMatrix(parent);
    }

    private static bool AnyMoving(Transform t)
    {
        for (var o = t; o != null; o = o.Parent)
        {
            if (o.MotionSlot >= 0)
            {
                return true;
            }
        }
        return false;
    }

    private Matrix4x4 LocalDrawMatrix(Transform t)
    {
        int slot = t.MotionSlot;
        if (slot < 0 || slot >= count || entries[slot].Transform != t)
        {
            return t.LocalMatrix;
        }
        ref var e = ref entries[slot];
        t.ReadLocal(out var position, out var rotation, out var scale);
        bool untouched = position == e.ToPosition && rotation == e.ToRotation && scale == e.ToScale && t.Parent == e.ToParent;
        if (!untouched || e.FromParent != e.ToParent || Vector3.DistanceSquared(e.FromPosition, e.ToPosition) > JumpDistance * JumpDistance)
        {
            return t.LocalMatrix;
        }
        float a = Blend;
        return Matrix4x4.CreateScale(Vector3.Lerp(e.FromScale, e.ToScale, a))
            * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(e.FromRotation, e.ToRotation, a))
            * Matrix4x4.CreateTranslation(Vector3.Lerp(e.FromPosition, e.ToPosition, a));
    }

    private void Remove(int i)
    {
        entries[i].Transform.MotionSlot = -1;
        int last = count - 1;
        if (i != last)
        {
            entries[i] = entries[last];
            entries[i].Transform.MotionSlot = i;
        }
        entries[last] = default;
        count--;
    }

    private struct Entry
    {
        public Transform Transform;
        public bool Written;
        public Vector3 FromPosition;
        public Quaternion FromRotation;
        public Vector3 FromScale;
        public Transform? FromParent;
        public Vector3 ToPosition;
        public Quaternion ToRotation;
        public Vector3 ToScale;
        public Transform? ToParent;
    }
}
