using System.Globalization;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Checks;

/// <summary>
/// Looks over a loaded level the way the checks need: the route as a sampled line of ball-centre
/// positions with the camera's yaw at each, the solid boxes (with the places movers take them), the
/// surfaces the route stands on and the ones the ball can reach from there. Each check returns the
/// faults it found as readable lines; an empty list is a pass.
/// </summary>
public sealed class LevelSurvey
{
    /// <summary>Distance a cutter keeps from the route unless the route times it.</summary>
    public const float CutterClearance = 0.75f;

    /// <summary>Widest crack between two tops the ball rolls over.</summary>
    public const float RollableGap = CourseGeometry.RollableGap;

    /// <summary>Spacing of the route samples, units.</summary>
    public const float SampleSpacing = 0.1f;

    private const float BallRadius = 0.5f;

    /// <summary>A place on the route: where the ball's centre is, the camera's yaw there and whether the
    /// ball stands on fixed ground (not riding a mover, not in a marked jump).</summary>
    public readonly record struct Sample(Vector3 At, float Yaw, bool Grounded, int Leg, bool AtBoat);

    private readonly Scene scene;
    private readonly CourseGeometry course;
    private readonly List<Vector3>[] sweeps;
    private readonly bool[] spins;
    private readonly string file;

    public LevelSurvey(Scene scene, RoutePlan plan, string file)
    {
        this.scene = scene;
        this.file = Path.GetFileName(file);
        Plan = plan;
        course = CourseGeometry.Of(scene);
        sweeps = new List<Vector3>[course.Count];
        spins = new bool[course.Count];
        for (int i = 0; i < course.Count; i++)
        {
            sweeps[i] = Sweep(course.Owner(i));
            spins[i] = Spins(course.Owner(i));
        }
        Samples = SampleRoute();
        Support = SupportOfRoute();
        Reachable = ReachableFrom(Support);
    }

    public RoutePlan Plan { get; }

    public IReadOnlyList<Sample> Samples { get; }

    /// <summary>Boxes the route stands on.</summary>
    public HashSet<int> Support { get; }

    /// <summary>Boxes the ball can get onto from the route (by rolling, climbing a small step or dropping).</summary>
    public HashSet<int> Reachable { get; }

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    private static string P(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    // ---- what moves -----------------------------------------------------------------------------

    /// <summary>Offsets from its place now that an object's movers can take it to (always with zero).</summary>
    private static List<Vector3> Sweep(SceneObject obj)
    {
        var offsets = new List<Vector3> { Vector3.Zero };
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<objrct_move>() is { } m)
            {
                int axis = m.zpos ? 2 : m.ishorizontal ? 0 : 1;
                var local = o.Transform.LocalPosition;
                float c = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
                // An object that starts strictly between its ends never moves.
                if (c <= m.starty || c >= m.endy)
                {
                    var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                    var parentRotation = o.Parent?.Transform.Rotation ?? Quaternion.Identity;
                    var world = Vector3.Transform(dir, parentRotation) * (o.Parent?.Transform.LossyScale.X ?? 1f);
                    AddLine(offsets, world * (m.starty - c), world * (m.endy - c));
                }
            }
            if (o.GetComponent<CutterTrack>() is { } track && track.Blade != null && IsUnder(obj, track.Blade))
            {
                var now = track.Blade.Transform.Position;
                AddLine(offsets, o.Transform.TransformPoint(track.From) - now, o.Transform.TransformPoint(track.To) - now);
            }
        }
        foreach (var follower in PropsOf<PathFollower>(obj.Scene))
        {
            if (follower.Player != null && IsUnder(obj, follower.Player) && follower.PathNode.Length > 0)
            {
                var now = follower.Player.Transform.Position;
                var nodes = follower.PathNode.Where(n => n != null).Select(n => n.Transform.Position - now).ToList();
                for (int k = 0; k < nodes.Count; k++)
                {
                    AddLine(offsets, nodes[k], nodes[(k + 1) % nodes.Count]);
                }
                AddLine(offsets, Vector3.Zero, nodes[0]);
            }
        }
        return offsets;
    }

    private static void AddLine(List<Vector3> into, Vector3 a, Vector3 b)
    {
        for (int k = 0; k <= 8; k++)
        {
            into.Add(Vector3.Lerp(a, b, k / 8f));
        }
    }

    private static bool Spins(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<cuttur_roter>() != null)
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static List<T> PropsOf<T>(Scene? scene) where T : class
    {
        var list = new List<T>();
        if (scene == null)
        {
            return list;
        }
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<T>() is { } c)
            {
                list.Add(c);
            }
        }
        return list;
    }

    private bool Moves(int i) => sweeps[i].Count > 1;

    /// <summary>The top rectangle of a box over all the places it moves to: x/z extent and top height.</summary>
    private (Vector2 Low, Vector2 High, float Top, float TopLow) Footprint(int i)
    {
        var c = course.Centre(i);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        float top = float.MinValue;
        float topLow = float.MaxValue;
        var half = Extent(i);
        foreach (var d in sweeps[i])
        {
            lo = Vector2.Min(lo, new Vector2(c.X + d.X - half.X, c.Z + d.Z - half.Z));
            hi = Vector2.Max(hi, new Vector2(c.X + d.X + half.X, c.Z + d.Z + half.Z));
            top = MathF.Max(top, c.Y + d.Y + half.Y);
            topLow = MathF.Min(topLow, c.Y + d.Y + half.Y);
        }
        return (lo, hi, top, topLow);
    }

    /// <summary>World-axis half extent of a box as it stands now.</summary>
    private Vector3 Extent(int i)
    {
        var r = Matrix4x4.CreateFromQuaternion(course.Owner(i).Transform.Rotation);
        var h = course.Half(i);
        return new Vector3(
            (MathF.Abs(r.M11) * h.X) + (MathF.Abs(r.M21) * h.Y) + (MathF.Abs(r.M31) * h.Z),
            (MathF.Abs(r.M12) * h.X) + (MathF.Abs(r.M22) * h.Y) + (MathF.Abs(r.M32) * h.Z),
            (MathF.Abs(r.M13) * h.X) + (MathF.Abs(r.M23) * h.Y) + (MathF.Abs(r.M33) * h.Z));
    }

    private static float Gap(Vector2 aLow, Vector2 aHigh, Vector2 bLow, Vector2 bHigh)
    {
        float dx = MathF.Max(0f, MathF.Max(bLow.X - aHigh.X, aLow.X - bHigh.X));
        float dz = MathF.Max(0f, MathF.Max(bLow.Y - aHigh.Y, aLow.Y - bHigh.Y));
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    // ---- the route ------------------------------------------------------------------------------

    private Vector3 PlaceOf(int index)
    {
        var p = Plan.Points[index];
        if (p.Ride == null)
        {
            return p.At;
        }
        var mover = RouteBot.FindByPath(p.Ride);
        // Where the ball boards: the mover where the point before waits for it, else where it is now.
        var origin = index > 0 && Plan.Points[index - 1].WaitFor is { } w && w.Object == p.Ride ? w.Near : mover?.Transform.Position ?? Vector3.Zero;
        return origin + p.At;
    }

    private List<Sample> SampleRoute()
    {
        var list = new List<Sample>();
        var ball = scene.AllObjects().First(o => o.Name == "Ball" && o.Parent == null);
        var from = ball.Transform.Position;
        float yaw = 0f;
        for (int i = 0; i < Plan.Points.Count; i++)
        {
            var p = Plan.Points[i];
            var to = PlaceOf(i);
            bool riding = p.Ride != null || (i > 0 && Plan.Points[i - 1].Ride != null);
            bool grounded = !riding && !p.Jump;
            float length = Vector3.Distance(from * new Vector3(1, 0, 1), to * new Vector3(1, 0, 1));
            int n = Math.Max(1, (int)MathF.Ceiling(length / SampleSpacing));
            for (int k = i == 0 ? 0 : 1; k <= n; k++)
            {
                var at = Vector3.Lerp(from, to, k / (float)n);
                list.Add(new Sample(at, yaw, grounded, i, TouchesBoat(at)));
            }
            yaw += p.Turn switch
            {
                CameraTurn.Right => 90f,
                CameraTurn.Left => -90f,
                _ => 0f,
            };
            from = to;
        }
        return list;
    }

    /// <summary>True where the ball touches the boat: the level ends there.</summary>
    private bool TouchesBoat(Vector3 at)
    {
        for (int i = 0; i < course.Count; i++)
        {
            if (course.Owner(i).CompareTag("boat") && course.Distance(i, at) <= BallRadius + 0.05f)
            {
                return true;
            }
        }
        return false;
    }

    private HashSet<int> SupportOfRoute()
    {
        var set = new HashSet<int>();
        foreach (var s in Samples)
        {
            if (s.Grounded && course.TryGround(s.At.X, s.At.Z, s.At.Y, s.At.Y - BallRadius - 0.3f, out _, out int index))
            {
                set.Add(index);
            }
        }
        foreach (var p in Plan.Points)
        {
            if (p.Ride != null && RouteBot.FindByPath(p.Ride) is { } mover)
            {
                for (int i = 0; i < course.Count; i++)
                {
                    if (IsUnder(course.Owner(i), mover) && course.IsWalkable(i))
                    {
                        set.Add(i);
                    }
                }
            }
        }
        return set;
    }

    /// <summary>Boxes the ball gets onto from <paramref name="start"/>: across a crack it rolls over,
    /// up a step it climbs, or down anything lower within a ball's length of the edge.</summary>
    private HashSet<int> ReachableFrom(IEnumerable<int> start, bool climbOnly = false)
    {
        var seen = new HashSet<int>(start);
        var queue = new Queue<int>(seen);
        while (queue.Count > 0)
        {
            int a = queue.Dequeue();
            var fa = Footprint(a);
            for (int b = 0; b < course.Count; b++)
            {
                if (seen.Contains(b) || !course.IsWalkable(b))
                {
                    continue;
                }
                var fb = Footprint(b);
                float gap = Gap(fa.Low, fa.High, fb.Low, fb.High);
                bool climb = gap <= RollableGap && fb.TopLow <= fa.Top + CourseGeometry.StepHeight;
                bool drop = !climbOnly && gap <= 2f * BallRadius && fb.Top < fa.Top;
                if (climb || drop)
                {
                    seen.Add(b);
                    queue.Enqueue(b);
                }
            }
        }
        return seen;
    }

    // ---- the checks -----------------------------------------------------------------------------

    /// <summary>
    /// The level's course as a sequence of pieces: each box the route stands on in route order, by its
    /// size across the ground and its height (rounded to half units, movers marked), and the camera
    /// turns. Two levels with the same signature are the same course.
    /// </summary>
    public string Signature()
    {
        var parts = new List<string>();
        int lastBox = -1;
        int lastLeg = -1;
        foreach (var s in Samples)
        {
            if (s.Leg != lastLeg)
            {
                if (lastLeg >= 0 && Plan.Points[lastLeg].Turn != CameraTurn.None)
                {
                    parts.Add(Plan.Points[lastLeg].Turn == CameraTurn.Right ? "R" : "L");
                }
                lastLeg = s.Leg;
            }
            if (!course.TryGround(s.At.X, s.At.Z, s.At.Y + 0.3f, s.At.Y - BallRadius - 0.35f, out _, out int box) || box == lastBox)
            {
                continue;
            }
            lastBox = box;
            var f = Footprint(box);
            var size = f.High - f.Low;
            float a = Half(MathF.Min(size.X, size.Y));
            float b = Half(MathF.Max(size.X, size.Y));
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{a}x{b}@{Half(f.Top)}{(Moves(box) ? "m" : "")}"));
        }
        return string.Join(" ", parts);
    }

    private static float Half(float v) => MathF.Round(v * 2f) / 2f;

    /// <summary>Every grounded route sample has a walkable top under the ball (or the ball bridges a
    /// crack), and no top along the way rises by more than a step the ball climbs.</summary>
    public List<string> Joins()
    {
        var faults = new List<string>();
        float? last = null;
        for (int idx = 0; idx < Samples.Count; idx++)
        {
            var s = Samples[idx];
            if (!s.Grounded || s.AtBoat)
            {
                last = null;
                continue;
            }
            float top = s.At.Y + 0.3f;
            float bottom = s.At.Y - BallRadius - 0.35f;
            if (!course.TryGround(s.At.X, s.At.Z, top, bottom, out float ground, out _) && !Bridged(idx, top, bottom, out ground))
            {
                faults.Add($"{file}: no ground under the route at {P(s.At)} (leg to route point {s.Leg + 1})");
                last = null;
                if (faults.Count > 5)
                {
                    break;
                }
                continue;
            }
            if (last is { } before && ground > before + CourseGeometry.StepHeight)
            {
                faults.Add($"{file}: a step of {F(ground - before)} up at {P(s.At)} (leg to route point {s.Leg + 1}) that the ball cannot roll over");
            }
            last = ground;
        }
        return faults;
    }

    /// <summary>True when the sample sits over a crack narrow enough for the ball to roll across:
    /// the nearest tops behind and ahead along the route are no more than <see cref="RollableGap"/> apart.</summary>
    private bool Bridged(int index, float top, float bottom, out float ground)
    {
        ground = float.NaN;
        var s = Samples[index];
        int other = index + 1 < Samples.Count ? index + 1 : Math.Max(0, index - 1);
        var dir = Samples[other].At - s.At;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f)
        {
            return false;
        }
        dir = Vector3.Normalize(dir);
        float ahead = float.NaN;
        float behind = float.NaN;
        float ga = 0f;
        float gb = 0f;
        for (float d = 0.02f; d <= RollableGap && (float.IsNaN(ahead) || float.IsNaN(behind)); d += 0.02f)
        {
            var a = s.At + dir * d;
            var b = s.At - dir * d;
            if (float.IsNaN(ahead) && course.TryGround(a.X, a.Z, top, bottom, out float g1, out _))
            {
                ahead = d;
                ga = g1;
            }
            if (float.IsNaN(behind) && course.TryGround(b.X, b.Z, top, bottom, out float g2, out _))
            {
                behind = d;
                gb = g2;
            }
        }
        if (!float.IsNaN(ahead) && !float.IsNaN(behind) && ahead + behind <= RollableGap)
        {
            ground = MathF.Max(ga, gb);
            return true;
        }
        return false;
    }

    /// <summary>Every gem has a walkable top below it that the ball can reach, close enough under it
    /// for the ball to touch the gem.</summary>
    public List<string> Gems()
    {
        var faults = new List<string>();
        foreach (var gem in scene.AllObjects().Where(o => o.CompareTag("gem")))
        {
            var at = gem.Transform.Position;
            int under = -1;
            float ground = float.NegativeInfinity;
            int reachable = -1;
            float reachableGround = float.NegativeInfinity;
            // The ball takes a gem with its centre a little to one side, so look under a small ring too.
            for (int k = 0; k <= 8; k++)
            {
                float angle = k * MathF.PI / 4f;
                float x = at.X + (k == 0 ? 0f : 0.25f * MathF.Cos(angle));
                float z = at.Z + (k == 0 ? 0f : 0.25f * MathF.Sin(angle));
                for (int i = 0; i < course.Count; i++)
                {
                    if (!course.IsWalkable(i))
                    {
                        continue;
                    }
                    float top;
                    if (Moves(i))
                    {
                        var f = Footprint(i);
                        if (x < f.Low.X || x > f.High.X || z < f.Low.Y || z > f.High.Y || f.TopLow > at.Y + 0.05f)
                        {
                            continue;
                        }
                        top = MathF.Min(f.Top, at.Y);
                    }
                    else if (!course.TryTop(i, x, z, at.Y + 0.05f, at.Y - 3f, out top))
                    {
                        continue;
                    }
                    if (top > ground)
                    {
                        ground = top;
                        under = i;
                    }
                    if (Reachable.Contains(i) && top > reachableGround)
                    {
                        reachableGround = top;
                        reachable = i;
                    }
                }
            }
            if (under < 0)
            {
                faults.Add($"{file}: gem \"{gem.Path}\" at {P(at)} floats: no surface under it");
            }
            else if (reachable < 0)
            {
                faults.Add($"{file}: gem \"{gem.Path}\" at {P(at)} is above \"{course.Owner(under).Path}\", which the ball cannot reach");
            }
            else if (at.Y - reachableGround > 1.3f)
            {
                faults.Add($"{file}: gem \"{gem.Path}\" at {P(at)} floats {F(at.Y - reachableGround)} above \"{course.Owner(reachable).Path}\", out of the ball's reach");
            }
        }
        return faults;
    }

    /// <summary>Every cutter, wherever its mover takes it and however it spins, keeps
    /// <see cref="CutterClearance"/> from the route's ball-centre line unless the route times it.</summary>
    public List<string> Cutters()
    {
        var faults = new List<string>();
        for (int i = 0; i < course.Count; i++)
        {
            var owner = course.Owner(i);
            if (!owner.CompareTag("cutter") || Timed(owner))
            {
                continue;
            }
            float closest = float.MaxValue;
            Vector3 where = default;
            float radius = course.Half(i).Length();
            foreach (var d in sweeps[i])
            {
                foreach (var s in Samples)
                {
                    float dist = spins[i]
                        ? MathF.Max(0f, Vector3.Distance(s.At, course.Centre(i) + d) - radius)
                        : course.Distance(i, s.At - d);
                    if (dist < closest)
                    {
                        closest = dist;
                        where = s.At;
                    }
                }
            }
            if (closest < CutterClearance)
            {
                faults.Add($"{file}: cutter \"{owner.Path}\" comes within {F(closest)} of the route at {P(where)} (needs {F(CutterClearance)}, or mark it as a timing hazard)");
            }
        }
        return faults;
    }

    private bool Timed(SceneObject cutter)
    {
        for (var o = cutter; o != null; o = o.Parent)
        {
            if (Plan.IsTimingHazard(o.Path))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>No walkable top off the route, lower than the course beside it and above the water,
    /// from which no climbable way leads back to the route.</summary>
    public List<string> Traps()
    {
        var faults = new List<string>();
        var waterTops = new List<(Vector2 Low, Vector2 High, float Top)>();
        foreach (var o in scene.AllObjects().Where(o => o.CompareTag("water")))
        {
            foreach (var c in o.Components.OfType<BoxCollider>().Where(c => c.IsTrigger))
            {
                var t = o.Transform;
                var half = Vector3.Abs(c.Size * t.LossyScale) * 0.5f;
                var centre = t.Position + Vector3.Transform(c.Center * t.LossyScale, t.Rotation);
                waterTops.Add((new Vector2(centre.X - half.X, centre.Z - half.Z), new Vector2(centre.X + half.X, centre.Z + half.Z), centre.Y + half.Y));
            }
        }
        for (int w = 0; w < course.Count; w++)
        {
            if (!course.IsWalkable(w) || Support.Contains(w))
            {
                continue;
            }
            var fw = Footprint(w);
            bool below = Support.Any(s =>
            {
                var fs = Footprint(s);
                return Gap(fs.Low, fs.High, fw.Low, fw.High) <= 2f * BallRadius && fw.Top < fs.TopLow - CourseGeometry.StepHeight;
            });
            if (!below)
            {
                continue;
            }
            var mid = (fw.Low + fw.High) / 2f;
            float water = waterTops.Where(t => mid.X >= t.Low.X && mid.X <= t.High.X && mid.Y >= t.Low.Y && mid.Y <= t.High.Y)
                .Select(t => t.Top).DefaultIfEmpty(float.NegativeInfinity).Max();
            if (fw.Top <= water)
            {
                continue;
            }
            var escape = ReachableFrom(new[] { w }, climbOnly: true);
            if (!escape.Overlaps(Support))
            {
                faults.Add($"{file}: \"{course.Owner(w).Path}\" (top {F(fw.Top)}, above the water at {F(water)}) lies below the course beside it: a ball that falls onto it cannot climb back");
            }
        }
        return faults;
    }

    /// <summary>Nothing solid, and nothing drawn, between the camera and the ball anywhere along the route.</summary>
    public List<string> View()
    {
        var faults = new List<string>();
        var camera = scene.AllObjects().FirstOrDefault(o => o.Name == "Camera" && o.Parent?.Name == "CamHolder");
        if (camera == null)
        {
            return faults;
        }
        var offset = camera.Transform.LocalPosition;
        var blockers = Drawn();
        var reported = new HashSet<string>();
        foreach (var s in Samples)
        {
            if (s.AtBoat)
            {
                continue;
            }
            var eye = s.At + Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Yaw * MathF.PI / 180f));
            var toBall = s.At - eye;
            float length = toBall.Length() - BallRadius;
            var dir = Vector3.Normalize(toBall);
            for (int i = 0; i < course.Count; i++)
            {
                var owner = course.Owner(i);
                // Timed hazards (doors, sliding saws) are elsewhere by the time the ball passes.
                if (!course.Box(i).Enabled || !owner.ActiveInHierarchy || Timed(owner))
                {
                    continue;
                }
                if (course.Blocks(eye, eye + dir * length, k => k == i) && reported.Add(owner.Path))
                {
                    faults.Add($"{file}: solid \"{owner.Path}\" stands between the camera and the ball at {P(s.At)}");
                }
            }
            foreach (var (obj, inverse, low, high) in blockers)
            {
                if (Thin(obj, low, high) || Timed(obj))
                {
                    continue;
                }
                if (!reported.Contains(obj.Path) && SegmentHitsBox(Vector3.Transform(eye, inverse), Vector3.Transform(eye + dir * length, inverse), low, high))
                {
                    reported.Add(obj.Path);
                    faults.Add($"{file}: \"{obj.Path}\" hides the ball from the camera at {P(s.At)}");
                }
            }
        }
        return faults;
    }

    /// <summary>True for rods and streaks: thinner than 0.15 across two of their axes, they cannot hide a ball.</summary>
    private static bool Thin(SceneObject obj, Vector3 low, Vector3 high)
    {
        var size = Vector3.Abs((high - low) * obj.Transform.LossyScale);
        float[] sides = [size.X, size.Y, size.Z];
        Array.Sort(sides);
        return sides[1] < 0.15f;
    }

    /// <summary>Drawn objects that are not solid (no collider of their own or above them), with their
    /// local bounds: what the view and snag checks look at.</summary>
    private List<(SceneObject Obj, Matrix4x4 Inverse, Vector3 Low, Vector3 High)> Drawn()
    {
        var list = new List<(SceneObject, Matrix4x4, Vector3, Vector3)>();
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } r || !r.Enabled || !o.ActiveInHierarchy || Ignored(o))
            {
                continue;
            }
            if (!Matrix4x4.Invert(o.Transform.WorldMatrix, out var inverse))
            {
                continue;
            }
            list.Add((o, inverse, mesh.Data.BoundsMin, mesh.Data.BoundsMax));
        }
        return list;
    }

    /// <summary>The ball, the sea, gems, checkpoints, camera and anything under a solid collider.</summary>
    private static bool Ignored(SceneObject o)
    {
        for (var a = o; a != null; a = a.Parent)
        {
            if (a.Name == "Ball" || a.Name == "CamHolder" || a.CompareTag("water") || a.CompareTag("gem") || a.CompareTag("posObj"))
            {
                return true;
            }
            if (a.GetComponent<RigidBody>() != null || a.Components.OfType<Collider>().Any(c => !c.IsTrigger && c.Enabled))
            {
                return true;
            }
        }
        return false;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 low, Vector3 high)
    {
        var d = b - a;
        float t0 = 0f;
        float t1 = 1f;
        for (int k = 0; k < 3; k++)
        {
            float ak = k == 0 ? a.X : k == 1 ? a.Y : a.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? low.X : k == 1 ? low.Y : low.Z;
            float hi = k == 0 ? high.X : k == 1 ? high.Y : high.Z;
            if (MathF.Abs(dk) < 1e-9f)
            {
                if (ak < lo || ak > hi)
                {
                    return false;
                }
                continue;
            }
            float u = (lo - ak) / dk;
            float v = (hi - ak) / dk;
            if (u > v)
            {
                (u, v) = (v, u);
            }
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Drawn objects without a collider that a ball standing anywhere it can reach would
    /// touch (flat pieces it rolls over aside).</summary>
    public List<string> Snags()
    {
        var faults = new List<string>();
        foreach (var (obj, inverse, low, high) in Drawn())
        {
            var world = obj.Transform.WorldMatrix;
            var corners = new Vector3[8];
            for (int k = 0; k < 8; k++)
            {
                corners[k] = Vector3.Transform(new Vector3((k & 1) == 0 ? low.X : high.X, (k & 2) == 0 ? low.Y : high.Y, (k & 4) == 0 ? low.Z : high.Z), world);
            }
            var lo = corners.Aggregate(Vector3.Min);
            var hi = corners.Aggregate(Vector3.Max);
            bool snag = false;
            for (float x = lo.X - BallRadius; x <= hi.X + BallRadius && !snag; x += SampleSpacing)
            {
                for (float z = lo.Z - BallRadius; z <= hi.Z + BallRadius && !snag; z += SampleSpacing)
                {
                    if (!GroundReachable(x, z, hi.Y + BallRadius, lo.Y - (2f * BallRadius), out float ground))
                    {
                        continue;
                    }
                    if (hi.Y <= ground + 0.06f)
                    {
                        continue;
                    }
                    var centre = new Vector3(x, ground + BallRadius, z);
                    if (DistanceToBox(Vector3.Transform(centre, inverse), low, high, world) < BallRadius - 0.02f)
                    {
                        snag = true;
                        faults.Add($"{file}: \"{obj.Path}\" has no collider but a ball at {P(centre)} would roll into it");
                    }
                }
            }
        }
        return faults;
    }

    private bool GroundReachable(float x, float z, float top, float bottom, out float ground)
    {
        ground = float.NegativeInfinity;
        if (course.TryGround(x, z, top, bottom, out float g, out int index) && Reachable.Contains(index))
        {
            ground = g;
            return true;
        }
        return false;
    }

    /// <summary>World distance from a point given in a box's local frame to that box.</summary>
    private static float DistanceToBox(Vector3 local, Vector3 low, Vector3 high, Matrix4x4 world)
    {
        var clamped = Vector3.Clamp(local, low, high);
        return Vector3.Distance(Vector3.Transform(local, world), Vector3.Transform(clamped, world));
    }
}
