using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Autoplay;

/// <summary>
/// The solid boxes of a running level seen as the ball sees them: oriented boxes at their colliders'
/// current poses. It answers where the walkable top under a point is, how far the ball is from the
/// edge of what it stands on and how far a point is from a box. The route bot measures its margins
/// with it and the level checks survey the course with it. Only box colliders are known; the ball and
/// other bodies with a rigid body, triggers and disabled colliders are left out.
/// </summary>
public sealed class CourseGeometry
{
    /// <summary>Steepest top the ball can stand on and climb, degrees.</summary>
    public const float WalkableSlope = 40f;

    /// <summary>Height the ball rolls up or down between two surfaces without noticing, units: it
    /// climbs a step a little under a third of its radius.</summary>
    public const float StepHeight = 0.15f;

    /// <summary>Widest crack between two tops the ball rolls over without dropping in, units.</summary>
    public const float RollableGap = 0.4f;

    private static readonly float WalkableCos = MathF.Cos(WalkableSlope * MathF.PI / 180f);

    private readonly BoxCollider[] boxes;
    private readonly Vector3[] centres;
    private readonly Quaternion[] rotations;
    private readonly Quaternion[] inverse;
    private readonly Vector3[] halves;
    private readonly Vector3[] lows;
    private readonly Vector3[] highs;
    private readonly bool[] walkable;

    private CourseGeometry(List<BoxCollider> list)
    {
        boxes = list.ToArray();
        int n = boxes.Length;
        centres = new Vector3[n];
        rotations = new Quaternion[n];
        inverse = new Quaternion[n];
        halves = new Vector3[n];
        lows = new Vector3[n];
        highs = new Vector3[n];
        walkable = new bool[n];
        Refresh();
    }

    /// <summary>The solid boxes of the scene, at their poses now.</summary>
    public static CourseGeometry Of(Scene scene)
    {
        var list = new List<BoxCollider>();
        foreach (var obj in scene.AllObjects())
        {
            if (obj.GetComponent<RigidBody>() != null)
            {
                continue;
            }
            foreach (var c in obj.Components)
            {
                if (c is BoxCollider box && !box.IsTrigger)
                {
                    list.Add(box);
                }
            }
        }
        return new CourseGeometry(list);
    }

    public int Count => boxes.Length;

    public BoxCollider Box(int index) => boxes[index];

    public SceneObject Owner(int index) => boxes[index].Owner;

    /// <summary>World centre of a box as last refreshed.</summary>
    public Vector3 Centre(int index) => centres[index];

    /// <summary>Half extents of a box along its own axes.</summary>
    public Vector3 Half(int index) => halves[index];

    /// <summary>True for boxes the ball may stand on: not a cutter, not the boat, enabled and active.</summary>
    public bool IsWalkable(int index) => walkable[index];

    /// <summary>Reads every box's pose again (movers move).</summary>
    public void Refresh()
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            var t = box.Owner.Transform;
            var scale = t.LossyScale;
            rotations[i] = t.Rotation;
            inverse[i] = Quaternion.Inverse(t.Rotation);
            centres[i] = t.Position + Vector3.Transform(box.Center * scale, t.Rotation);
            var half = Vector3.Abs(box.Size * scale) * 0.5f;
            halves[i] = half;
            var r = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var extent = new Vector3(
                (MathF.Abs(r.M11) * half.X) + (MathF.Abs(r.M21) * half.Y) + (MathF.Abs(r.M31) * half.Z),
                (MathF.Abs(r.M12) * half.X) + (MathF.Abs(r.M22) * half.Y) + (MathF.Abs(r.M32) * half.Z),
                (MathF.Abs(r.M13) * half.X) + (MathF.Abs(r.M23) * half.Y) + (MathF.Abs(r.M33) * half.Z));
            lows[i] = centres[i] - extent;
            highs[i] = centres[i] + extent;
            var owner = box.Owner;
            walkable[i] = box.Enabled && owner.ActiveInHierarchy && !owner.IsDestroyed && !owner.CompareTag("cutter") && !owner.CompareTag("boat");
        }
    }

    /// <summary>
    /// The highest walkable top straight below (x, top, z) and no lower than <paramref name="bottom"/>:
    /// its height and the box it belongs to. A top steeper than <see cref="WalkableSlope"/> does not count.
    /// </summary>
    public bool TryGround(float x, float z, float top, float bottom, out float height, out int index)
    {
        height = float.NegativeInfinity;
        index = -1;
        for (int i = 0; i < boxes.Length; i++)
        {
            if (!walkable[i] || x < lows[i].X || x > highs[i].X || z < lows[i].Z || z > highs[i].Z || highs[i].Y < bottom || lows[i].Y > top)
            {
                continue;
            }
            if (Hit(i, new Vector3(x, top, z), top - bottom, out float t, out Vector3 normal) && normal.Y >= WalkableCos)
            {
                float y = top - t;
                if (y > height)
                {
                    height = y;
                    index = i;
                }
            }
        }
        return index >= 0;
    }

    /// <summary>The top of one box straight below (x, top, z), when it is walkable there.</summary>
    public bool TryTop(int index, float x, float z, float top, float bottom, out float height)
    {
        height = float.NegativeInfinity;
        if (!walkable[index] || x < lows[index].X || x > highs[index].X || z < lows[index].Z || z > highs[index].Z || highs[index].Y < bottom || lows[index].Y > top)
        {
            return false;
        }
        if (Hit(index, new Vector3(x, top, z), top - bottom, out float t, out Vector3 normal) && normal.Y >= WalkableCos)
        {
            height = top - t;
            return true;
        }
        return false;
    }

    /// <summary>True when any box (walkable or not) is hit by the segment from a to b.</summary>
    public bool Blocks(Vector3 a, Vector3 b, Func<int, bool> counts)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-5f)
        {
            return false;
        }
        var dir = d / length;
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        for (int i = 0; i < boxes.Length; i++)
        {
            if (hi.X < lows[i].X || lo.X > highs[i].X || hi.Y < lows[i].Y || lo.Y > highs[i].Y || hi.Z < lows[i].Z || lo.Z > highs[i].Z)
            {
                continue;
            }
            if (counts(i) && Ray(i, a, dir, length, out _, out _))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// How far the ball at <paramref name="centre"/>, standing on a top at <paramref name="ground"/>,
    /// may roll in the worst of eight directions before no walkable top continues within a step of
    /// that height (across cracks narrower than <see cref="RollableGap"/>) and no solid box stops it:
    /// its margin to the edge. Capped at <paramref name="max"/>.
    /// </summary>
    public float EdgeDistance(Vector3 centre, float ground, float max, float step = 0.1f)
    {
        float worst = max;
        for (int k = 0; k < 8; k++)
        {
            float angle = k * MathF.PI / 4f;
            float dx = MathF.Cos(angle);
            float dz = MathF.Sin(angle);
            for (float s = step; s <= worst + 1e-4f; s += step)
            {
                if (Continues(centre, dx, dz, s, ground))
                {
                    continue;
                }
                // A crack the ball rolls over is no edge: look for the top going on just beyond it
                // (a crack across the level's axes is longer seen on a slant).
                float crack = RollableGap / MathF.Max(MathF.Abs(dx), MathF.Abs(dz));
                float beyond = s + step;
                while (beyond <= s + crack && !Continues(centre, dx, dz, beyond, ground))
                {
                    beyond += step;
                }
                if (beyond > s + crack)
                {
                    worst = MathF.Min(worst, s - step);
                    break;
                }
                s = beyond;
            }
        }
        return worst;
    }

    private bool Continues(Vector3 centre, float dx, float dz, float s, float ground)
    {
        float x = centre.X + (dx * s);
        float z = centre.Z + (dz * s);
        return TryGround(x, z, ground + StepHeight, ground - StepHeight, out _, out _) || Solid(new Vector3(x, ground + 0.3f, z));
    }

    /// <summary>True when the point is inside an enabled solid box (a wall, a post, the boat): the
    /// ball is stopped there, it does not fall.</summary>
    public bool Solid(Vector3 point)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            if (point.X < lows[i].X || point.X > highs[i].X || point.Y < lows[i].Y || point.Y > highs[i].Y || point.Z < lows[i].Z || point.Z > highs[i].Z)
            {
                continue;
            }
            if (boxes[i].Enabled && boxes[i].Owner.ActiveInHierarchy && Distance(i, point) <= 0f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Distance from a point to the surface of a box (0 inside).</summary>
    public float Distance(int index, Vector3 point)
    {
        var local = Vector3.Transform(point - centres[index], inverse[index]);
        var h = halves[index];
        var outside = Vector3.Max(Vector3.Abs(local) - h, Vector3.Zero);
        return outside.Length();
    }

    /// <summary>The top of box i met by a ray straight down; a box the ray starts inside (a wall, a
    /// door, a post the point stands in) has no top there.</summary>
    private bool Hit(int i, Vector3 origin, float length, out float t, out Vector3 normal) =>
        Ray(i, origin, -Vector3.UnitY, length, out t, out normal) && t > 0f;

    /// <summary>Slab test of a ray against box i; t is the entry distance along the unit direction.</summary>
    private bool Ray(int i, Vector3 origin, Vector3 direction, float length, out float t, out Vector3 normal)
    {
        var o = Vector3.Transform(origin - centres[i], inverse[i]);
        var d = Vector3.Transform(direction, inverse[i]);
        var h = halves[i];
        float tmin = 0f;
        float tmax = length;
        int axis = -1;
        float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < -ha || oa > ha)
                {
                    t = 0;
                    normal = default;
                    return false;
                }
                continue;
            }
            float t1 = (-ha - oa) / da;
            float t2 = (ha - oa) / da;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = a;
                sign = s;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                t = 0;
                normal = default;
                return false;
            }
        }
        t = tmin;
        var n = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            2 => new Vector3(0, 0, sign),
            _ => -direction,
        };
        normal = Vector3.Transform(n, rotations[i]);
        return true;
    }
}
