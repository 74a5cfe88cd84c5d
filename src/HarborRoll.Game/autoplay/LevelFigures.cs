using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Autoplay;

/// <summary>
/// What a level asks of the player, read from the level as it loads (before anything has moved) and
/// its route: how long the route is, how narrow the fixed ground it crosses gets, what hazards stand in
/// it, how many gems lie on the line and off it, and how many checkpoints it has. The bot's figures
/// (time, margins) are added from its run. The difficulty table in docs/CURVE.md is made of these.
/// </summary>
public sealed record LevelFigures
{
    /// <summary>A gem this near the route's line (horizontally, and within <see cref="GemRise"/>
    /// up or down) is picked up by rolling the line; farther ones are a bonus off the route.</summary>
    public const float GemReach = 1.0f;

    /// <summary>Height a gem may be above or below the route's line and still be on it.</summary>
    public const float GemRise = 1.0f;

    /// <summary>Friction at or under which a top counts as ice.</summary>
    public const float IceFriction = 0.1f;

    private const float SampleSpacing = 0.1f;

    /// <summary>How far below the ball's resting height on the route line a top still counts as the one
    /// it rolls on.</summary>
    private const float GroundWindow = 0.3f;

    public int Level { get; init; }

    public string Chapter { get; init; } = "";

    /// <summary>Length of the route from the ball's start through its points, units.</summary>
    public float RouteLength { get; init; }

    /// <summary>Narrowest fixed top the route rolls along, measured across the way it rolls.</summary>
    public float NarrowestWalk { get; init; }

    /// <summary>Saws that stay where they stand (spinning is not moving).</summary>
    public int FixedSaws { get; init; }

    /// <summary>Saws that slide, or ride something that moves.</summary>
    public int MovingSaws { get; init; }

    public int Winds { get; init; }

    /// <summary>Rafts, ferries and lifts: moving things the ball stands on.</summary>
    public int Movers { get; init; }

    public int Planks { get; init; }

    public int Gates { get; init; }

    /// <summary>Route length on ice, units.</summary>
    public float Ice { get; init; }

    /// <summary>Legs of the route that jump a gap.</summary>
    public int Jumps { get; init; }

    public int Bumpers { get; init; }

    public int GemsOnRoute { get; init; }

    public int GemsBonus { get; init; }

    public int Checkpoints { get; init; }

    public float Par { get; init; }

    /// <summary>The bot's time to the boat, s (NaN until it has played).</summary>
    public double BotSeconds { get; init; } = double.NaN;

    /// <summary>The bot's smallest margin to an edge (infinite when it never measured one).</summary>
    public float EdgeMargin { get; init; } = float.PositiveInfinity;

    /// <summary>The bot's smallest margin to a cutter (infinite when the level has none near).</summary>
    public float CutterMargin { get; init; } = float.PositiveInfinity;

    public int Gems => GemsOnRoute + GemsBonus;

    /// <summary>The figures of a level scene as it is now (call it at load) and its route.</summary>
    public static LevelFigures Measure(Scene scene, RoutePlan plan, int level)
    {
        var info = scene.AllObjects().Select(o => o.GetComponent<LevelInfo>()).FirstOrDefault(i => i != null);
        var moved = MovedRoots(scene);
        var course = CourseGeometry.Of(scene);
        var samples = Samples(scene, plan);

        float length = 0f;
        float narrowest = float.PositiveInfinity;
        float ice = 0f;
        for (int s = 1; s < samples.Count; s++)
        {
            var (from, _, _) = samples[s - 1];
            var (at, grounded, along) = samples[s];
            float step = Vector3.Distance(from, at);
            length += step;
            if (!grounded || along.LengthSquared() < 1e-6f)
            {
                continue;
            }
            if (!course.TryGround(at.X, at.Z, at.Y, at.Y - LevelExpander.BallHeight - GroundWindow, out _, out int box) || Under(course.Owner(box), moved) || course.Owner(box).CompareTag("boat"))
            {
                continue;
            }
            narrowest = MathF.Min(narrowest, Across(course, box, along));
            if (course.Box(box).Friction <= IceFriction)
            {
                ice += step;
            }
        }

        int fixedSaws = 0, movingSaws = 0, winds = 0, movers = 0, planks = 0, gates = 0, bumpers = 0, onRoute = 0, bonus = 0, checkpoints = 0;
        foreach (var o in scene.AllObjects())
        {
            if (o.CompareTag("cutter") && !UnderCutter(o.Parent))
            {
                if (Under(o, moved))
                {
                    movingSaws++;
                }
                else
                {
                    fixedSaws++;
                }
            }
            if (moved.Contains(o) && CarriesBall(o))
            {
                movers++;
            }
            winds += o.GetComponent<WindZone>() != null ? 1 : 0;
            planks += o.GetComponent<FallPlank>() != null ? 1 : 0;
            gates += o.GetComponent<SlidingGate>() != null ? 1 : 0;
            bumpers += o.GetComponent<Bumper>() != null ? 1 : 0;
            checkpoints += o.CompareTag("posObj") ? 1 : 0;
            if (o.CompareTag("gem"))
            {
                if (NearLine(o.Transform.Position, samples))
                {
                    onRoute++;
                }
                else
                {
                    bonus++;
                }
            }
        }

        return new LevelFigures
        {
            Level = level,
            Chapter = info?.Chapter ?? "",
            Par = info?.Par ?? 0f,
            RouteLength = length,
            NarrowestWalk = float.IsFinite(narrowest) ? narrowest : 0f,
            FixedSaws = fixedSaws,
            MovingSaws = movingSaws,
            Winds = winds,
            Movers = movers,
            Planks = planks,
            Gates = gates,
            Ice = ice,
            Jumps = plan.Points.Count(p => p.Jump),
            Bumpers = bumpers,
            GemsOnRoute = onRoute,
            GemsBonus = bonus,
            Checkpoints = checkpoints,
        };
    }

    /// <summary>These figures with the bot's run added.</summary>
    public LevelFigures WithBot(RouteResult result) => this with
    {
        BotSeconds = result.Completed ? result.Seconds : double.NaN,
        EdgeMargin = result.EdgeMargin,
        CutterMargin = result.CutterMargin,
    };

    /// <summary>The route sampled every 0.1 units from the ball's start: the ball's centre, whether the
    /// top under it is measured there (not on a ride) and the
    /// horizontal way it is going.</summary>
    private static List<(Vector3 At, bool Grounded, Vector3 Along)> Samples(Scene scene, RoutePlan plan)
    {
        var list = new List<(Vector3, bool, Vector3)>();
        var ball = scene.AllObjects().FirstOrDefault(o => o.Name == "Ball" && o.Parent == null);
        var from = ball?.Transform.Position ?? Vector3.Zero;
        list.Add((from, false, Vector3.Zero));
        for (int i = 0; i < plan.Points.Count; i++)
        {
            var p = plan.Points[i];
            var to = PlaceOf(scene, plan, i);
            // Every leg but the rides is measured where a fixed top lies right under the ball: the
            // run-up of a jump counts, its flight over the water does not, and the last leg counts up
            // to the boat (a narrow last walk is as hard as any), the boat itself not.
            AddLeg(list, from, to, true);
            from = to;
            // Riding until the mover reaches a place: the ball goes where the mover goes (along its
            // path's nodes when a path follower carries it), and the next leg starts from there.
            if (p.Ride != null && p.WaitFor is { } until && until.Object == p.Ride)
            {
                foreach (var node in RiddenPath(scene, p.Ride, from - p.At, until.Near))
                {
                    AddLeg(list, from, node + p.At, false);
                    from = node + p.At;
                }
            }
        }
        return list;
    }

    private static void AddLeg(List<(Vector3, bool, Vector3)> list, Vector3 from, Vector3 to, bool grounded)
    {
        var flat = (to - from) * new Vector3(1, 0, 1);
        float run = flat.Length();
        var along = run > 1e-4f ? flat / run : Vector3.Zero;
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / SampleSpacing));
        for (int k = 1; k <= n; k++)
        {
            list.Add((Vector3.Lerp(from, to, k / (float)n), grounded, along));
        }
    }

    /// <summary>The places a ridden mover passes from where the ball boards it to where it gets off:
    /// the nodes of the path follower that carries it in between, then the place it gets off.</summary>
    private static List<Vector3> RiddenPath(Scene scene, string ride, Vector3 board, Vector3 leave)
    {
        var path = new List<Vector3>();
        var mover = FindByPath(scene, ride);
        var follower = mover == null ? null : scene.AllObjects().Select(o => o.GetComponent<PathFollower>())
            .FirstOrDefault(f => f is { Player: { } player } && f.PathNode.Length > 0 && IsAncestor(player, mover));
        if (follower != null && mover != null)
        {
            // Nodes are where the follower puts its object; the ridden part may sit off it.
            var offset = mover.Transform.Position - follower.Player!.Transform.Position;
            var nodes = follower.PathNode.Where(n => n != null).Select(n => n.Transform.Position + offset).ToList();
            int start = Nearest(nodes, board);
            int end = Nearest(nodes, leave);
            for (int k = start; k != end; k = (k + 1) % nodes.Count)
            {
                path.Add(nodes[(k + 1) % nodes.Count]);
            }
        }
        path.Add(leave);
        return path;
    }

    private static int Nearest(List<Vector3> points, Vector3 to)
    {
        int best = 0;
        for (int k = 1; k < points.Count; k++)
        {
            if (Vector3.DistanceSquared(points[k], to) < Vector3.DistanceSquared(points[best], to))
            {
                best = k;
            }
        }
        return best;
    }

    private static bool IsAncestor(SceneObject ancestor, SceneObject obj)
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

    /// <summary>Where a route point is at load: a point on a mover is taken where the bot boards it.</summary>
    private static Vector3 PlaceOf(Scene scene, RoutePlan plan, int index)
    {
        var p = plan.Points[index];
        if (p.Ride == null)
        {
            return p.At;
        }
        var origin = index > 0 && plan.Points[index - 1].WaitFor is { } w && w.Object == p.Ride
            ? w.Near
            : FindByPath(scene, p.Ride)?.Transform.Position ?? Vector3.Zero;
        return origin + p.At;
    }

    private static SceneObject? FindByPath(Scene scene, string path)
    {
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        IEnumerable<SceneObject> level = scene.AllObjects().Where(o => o.Parent == null);
        SceneObject? found = null;
        foreach (string name in names)
        {
            found = level.FirstOrDefault(o => o.Name == name);
            if (found == null)
            {
                return null;
            }
            level = found.Children;
        }
        return found;
    }

    /// <summary>Width of a box across a horizontal direction: its extent along the perpendicular.</summary>
    private static float Across(CourseGeometry course, int box, Vector3 along)
    {
        var side = new Vector3(-along.Z, 0f, along.X);
        var rotation = course.Owner(box).Transform.Rotation;
        var half = course.Half(box);
        return 2f * ((MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, rotation), side)) * half.X) +
            (MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rotation), side)) * half.Y) +
            (MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rotation), side)) * half.Z));
    }

    /// <summary>Objects that something moves: sliding saw blades, shuttling rafts and lifts, and what
    /// path followers carry.</summary>
    private static HashSet<SceneObject> MovedRoots(Scene scene)
    {
        var moved = new HashSet<SceneObject>();
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<objrct_move>() != null)
            {
                moved.Add(o);
            }
            if (o.GetComponent<PathFollower>() is { Player: { } player })
            {
                moved.Add(player);
            }
            if (o.GetComponent<CutterTrack>() is { Blade: { } blade })
            {
                moved.Add(blade);
            }
        }
        return moved;
    }

    private static bool Under(SceneObject? obj, HashSet<SceneObject> roots)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (roots.Contains(o))
            {
                return true;
            }
        }
        return false;
    }

    private static bool UnderCutter(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.CompareTag("cutter"))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the moved object, or a part of it, is something to stand on.</summary>
    private static bool CarriesBall(SceneObject obj)
    {
        if (obj.CompareTag("wood_mover"))
        {
            return true;
        }
        foreach (var child in obj.Children)
        {
            if (CarriesBall(child))
            {
                return true;
            }
        }
        return false;
    }

    private static bool NearLine(Vector3 gem, List<(Vector3 At, bool Grounded, Vector3 Along)> samples)
    {
        foreach (var (at, _, _) in samples)
        {
            float dx = gem.X - at.X;
            float dz = gem.Z - at.Z;
            if ((dx * dx) + (dz * dz) <= GemReach * GemReach && MathF.Abs(gem.Y - at.Y) <= GemRise)
            {
                return true;
            }
        }
        return false;
    }
}
