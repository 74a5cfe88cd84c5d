using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Autoplay;

/// <summary>How one level went for the route bot. Margins are the closest the ball's centre came to
/// the edge of what it stood on (water's edge) and the ball's surface to a cutter; infinite when
/// never measured. Par is the level's par time, 0 when it has none.</summary>
public sealed record RouteResult(int Level, bool Completed, double Seconds, int Gems, int GemsInLevel, int LivesLost, string? Failure,
    float Par = 0f, float EdgeMargin = float.PositiveInfinity, float CutterMargin = float.PositiveInfinity)
{
    /// <summary>Completed with no life lost and, where the level has a par, within it.</summary>
    public bool Clean => Completed && LivesLost == 0 && (Par <= 0f || Seconds <= Par);
}

/// <summary>
/// Plays a level along its route the way a player would: it holds and releases the level manager's
/// real direction buttons (one at a time, as a thumb does), presses the camera button where the
/// route says so, and lets the real physics roll the ball. Where the route says so it holds at a
/// waypoint until a named mover is where it should be, or until a named hazard has moved clear,
/// reading where those objects are; on a ridden mover it keeps station relative to the mover. It
/// waits out a lost life and picks the route up again from wherever the ball reappears, and it
/// measures how close the ball came to an edge and to a cutter. The level ends for it when the
/// complete pop-up opens, when the continue offer appears (out of lives) or when its time limit is over.
/// </summary>
public sealed class RouteBot : Component
{
    private enum Direction
    {
        None,
        Left,
        Right,
        Forward,
        Backward,
    }

    /// <summary>Distance at which a waypoint counts as reached.</summary>
    private const float ArriveRadius = 0.5f;

    /// <summary>Speed errors below this are left to the damping.</summary>
    private const float DeadBand = 0.3f;

    /// <summary>Physics steps a button stays held before the bot may change its mind (no jitter).</summary>
    private const int MinimumHoldSteps = 3;

    /// <summary>Braking the bot plans with before corners, units per second squared.</summary>
    private const float PlannedBraking = 2.5f;

    /// <summary>Speed the bot allows through a corner.</summary>
    private const float CornerSpeed = 1.6f;

    /// <summary>How hard the bot steers back onto the line between two waypoints.</summary>
    private const float LineGain = 2.2f;

    /// <summary>How hard the bot pulls back to a place it holds at.</summary>
    private const float HoldGain = 1.5f;

    /// <summary>Steps between two margin measurements.</summary>
    private const int SurveyEvery = 3;

    /// <summary>Edge margins are not measured beyond this, units.</summary>
    private const float EdgeHorizon = 3f;

    public RoutePlan? Plan;

    /// <summary>The level number (scene number minus 1) reported in the result.</summary>
    public int LevelNumber;

    /// <summary>When true the bot ignores hazard windows and goes on at once (to show that a level
    /// needs them).</summary>
    public bool IgnoreHazards;

    private Direction held;
    private int heldSteps;
    private int target;
    private Vector3 legStart;
    private Vector3 routeStart;
    private double startTime;
    private int startGems;
    private int gemsInLevel;
    private int livesLost;
    private int lastLives;
    private bool lifePending;
    private double completedAt = -1;
    private float par;
    private readonly HashSet<int> cameraPressed = new();

    // Holding at a waypoint: the fixed wait, then the mover, then the hazard window.
    private bool holding;
    private double waitUntil = double.NegativeInfinity;
    private Vector3 watchPrevious;
    private bool watchSeen;
    private bool gustSeen;
    private float hazardPrevious = float.NaN;

    // Objects the route names, by point (resolved once at the start).
    private SceneObject?[] rides = Array.Empty<SceneObject?>();
    private SceneObject?[] movers = Array.Empty<SceneObject?>();
    private SceneObject?[] hazards = Array.Empty<SceneObject?>();

    private CourseGeometry? course;
    private int[] cutters = Array.Empty<int>();
    private float ballRadius = 0.5f;
    private int steps;
    private float edgeMargin = float.PositiveInfinity;
    private float cutterMargin = float.PositiveInfinity;

    /// <summary>Raised once, when the level is over for the bot.</summary>
    public event Action<RouteResult>? Finished;

    public RouteResult? Result { get; private set; }

    /// <summary>The smallest edge margin so far (ball centre to the edge of what it stands on).</summary>
    public float EdgeMargin => edgeMargin;

    /// <summary>The waypoint the bot heads for or holds at, and whether it holds there.</summary>
    public (int Target, bool Holding) Progress => (target, holding);

    /// <summary>Where the ball was when its edge margin was smallest.</summary>
    public Vector3 EdgeMarginAt { get; private set; }

    /// <summary>The smallest cutter margin so far (ball surface to a cutter's box).</summary>
    public float CutterMargin => cutterMargin;

    /// <summary>The object at a path like "/Level/Raft1" in the active scene, or null.</summary>
    public static SceneObject? FindByPath(string path)
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null || string.IsNullOrEmpty(path) || path[0] != '/')
        {
            return null;
        }
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0)
        {
            return null;
        }
        SceneObject? current = null;
        foreach (var root in scene.RootObjects)
        {
            if (root.Name == names[0] && !root.IsDestroyed)
            {
                current = root;
                break;
            }
        }
        for (int i = 1; i < names.Length && current != null; i++)
        {
            current = current.FindChild(names[i]);
        }
        return current;
    }

    protected override void OnStart()
    {
        startTime = Time.Now;
        startGems = Prefs.GetInt("gem", 0);
        var scene = SceneManager.ActiveScene;
        gemsInLevel = scene?.AllObjects().Count(o => o.CompareTag("gem")) ?? 0;
        lastLives = GameManager.lifeInt;
        par = LevelInfo.Current?.Par ?? 0f;
        var ball = SceneManager.FindComponent<BallManager>();
        legStart = ball?.Transform.Position ?? Vector3.Zero;
        routeStart = legStart;
        if (ball?.Owner.GetComponent<SphereCollider>() is { } sphere)
        {
            var s = ball.Owner.Transform.LossyScale;
            ballRadius = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
        if (Plan == null || Plan.Points.Count == 0)
        {
            Finish(false, "the level has no route");
            return;
        }
        if (scene != null)
        {
            course = CourseGeometry.Of(scene);
            var list = new List<int>();
            for (int i = 0; i < course.Count; i++)
            {
                if (course.Owner(i).CompareTag("cutter"))
                {
                    list.Add(i);
                }
            }
            cutters = list.ToArray();
        }
        int n = Plan.Points.Count;
        rides = new SceneObject?[n];
        movers = new SceneObject?[n];
        hazards = new SceneObject?[n];
        for (int i = 0; i < n; i++)
        {
            var p = Plan.Points[i];
            if (!Named(p.Ride, out rides[i]) || !Named(p.WaitFor?.Object, out movers[i]) || !Named(p.Hazard?.Object, out hazards[i]))
            {
                return;
            }
        }
    }

    private bool Named(string? path, out SceneObject? obj)
    {
        obj = null;
        if (path == null)
        {
            return true;
        }
        obj = FindByPath(path);
        if (obj == null)
        {
            Finish(false, $"the route names \"{path}\", which the level does not have");
            return false;
        }
        return true;
    }

    /// <summary>The bot decides its button presses on the physics step, as the level manager pushes,
    /// so that it plays a level the same way at any frame rate.</summary>
    protected override void OnFixedStep(float stepSeconds)
    {
        Decide();
    }

    /// <summary>One decision of the bot: read the level, measure, press or release a button.</summary>
    private void Decide()
    {
        if (Result != null || Plan == null)
        {
            return;
        }
        var gm = SceneManager.FindComponent<GameManager>();
        var ball = gm?.player;
        var body = ball?.GetComponent<RigidBody>();
        if (gm == null || ball == null || body == null)
        {
            Finish(false, "the level has no level manager or ball");
            return;
        }
        double elapsed = Time.Now - startTime;
        if (GameManager.lifeInt < lastLives)
        {
            livesLost += lastLives - GameManager.lifeInt;
        }
        lastLives = GameManager.lifeInt;

        if (BallManager.iscomplate)
        {
            if (completedAt < 0)
            {
                completedAt = elapsed;
                Hold(gm, Direction.None);
            }
            if (gm.completePopUp != null && gm.completePopUp.ActiveSelf)
            {
                Finish(true, null);
            }
            return;
        }
        if ((gm.askingPopUp != null && gm.askingPopUp.ActiveSelf) || (gm.failPopUp != null && gm.failPopUp.ActiveSelf))
        {
            Finish(false, "out of lives");
            return;
        }
        if (elapsed > Plan.TimeLimit)
        {
            Finish(false, $"not at the boat after {Plan.TimeLimit:0} s");
            return;
        }
        if (!gm.canFollow)
        {
            Hold(gm, Direction.None);
            lifePending = true;
            return;
        }
        var position = ball.Transform.Position;
        if (lifePending)
        {
            lifePending = false;
            Rejoin(position);
        }
        Survey(position);
        Drive(gm, body, position);
    }

    /// <summary>Where waypoint i is now: its own place, or its place on the mover it rides.</summary>
    private Vector3 Place(int i)
    {
        var p = Plan!.Points[i];
        var ride = rides[i];
        return ride != null ? ride.Transform.Position + p.At : p.At;
    }

    private void Survey(Vector3 ball)
    {
        if (course == null || steps++ % SurveyEvery != 0)
        {
            return;
        }
        course.Refresh();
        foreach (int i in cutters)
        {
            if (course.Box(i).Enabled && course.Owner(i).ActiveInHierarchy)
            {
                cutterMargin = MathF.Min(cutterMargin, course.Distance(i, ball) - ballRadius);
            }
        }
        if (course.TryGround(ball.X, ball.Z, ball.Y, ball.Y - ballRadius - 0.3f, out float ground, out _) && ground >= ball.Y - ballRadius - 0.1f)
        {
            float edge = course.EdgeDistance(ball, ground, EdgeHorizon);
            if (edge < edgeMargin)
            {
                edgeMargin = edge;
                EdgeMarginAt = ball;
            }
        }
    }

    private void Drive(GameManager gm, RigidBody body, Vector3 position)
    {
        var points = Plan!.Points;
        var flat = new Vector3(1, 0, 1);
        int index = Math.Min(target, points.Count - 1);
        bool last = target >= points.Count - 1;
        var point = points[index];
        var place = Place(index);
        var toTarget = (place - position) * flat;

        if (holding)
        {
            Steer(gm, body, toTarget * HoldGain);
            if (Ready(index, place))
            {
                holding = false;
                legStart = position;
                target++;
            }
            return;
        }

        var leg = (place - legStart) * flat;
        var legDirection = leg.LengthSquared() > 1e-6f ? Vector3.Normalize(leg) : (toTarget.LengthSquared() > 1e-6f ? Vector3.Normalize(toTarget) : Vector3.UnitZ);
        bool passed = point.Ride == null && Vector3.Dot(position * flat - place * flat, legDirection) > 0f;
        if (!last && (toTarget.Length() < ArriveRadius || passed))
        {
            Arrive(gm, index);
            return;
        }
        if (last && point.Camera && toTarget.Length() < ArriveRadius && cameraPressed.Add(index))
        {
            Turn(gm, point.Turn);
        }

        float cruise = point.Speed ?? Plan.Cruise;
        float distance = Vector3.Dot(toTarget, legDirection);
        float speed = last ? cruise : Math.Min(cruise, MathF.Sqrt(2f * PlannedBraking * MathF.Max(0f, distance)) + CornerSpeed);
        if (point.Ride != null)
        {
            // A moving target: head straight for where it is now.
            var to = toTarget.LengthSquared() > 1e-6f ? Vector3.Normalize(toTarget) : legDirection;
            Steer(gm, body, to * MathF.Min(cruise, MathF.Sqrt(2f * PlannedBraking * toTarget.Length()) + 0.5f));
            return;
        }
        var fromStart = (position - legStart) * flat;
        var offLine = fromStart - legDirection * Vector3.Dot(fromStart, legDirection);
        Steer(gm, body, legDirection * speed - offLine * LineGain);
    }

    private void Arrive(GameManager gm, int index)
    {
        var point = Plan!.Points[index];
        if (point.Camera && cameraPressed.Add(index))
        {
            Turn(gm, point.Turn);
        }
        if (point.Wait > 0f || point.WaitFor != null || point.Ride != null || (point.Hazard != null && !IgnoreHazards))
        {
            holding = true;
            waitUntil = Time.Now + point.Wait;
            watchSeen = false;
            gustSeen = false;
            hazardPrevious = float.NaN;
            return;
        }
        legStart = point.At;
        target++;
    }

    /// <summary>True once every condition of the waypoint the bot holds at is met.</summary>
    private bool Ready(int index, Vector3 place)
    {
        var point = Plan!.Points[index];
        if (Time.Now < waitUntil)
        {
            return false;
        }
        if (point.WaitFor is { } w && movers[index] is { } mover)
        {
            var at = mover.Transform.Position;
            var velocity = watchSeen ? at - watchPrevious : Vector3.Zero;
            bool seen = watchSeen;
            watchPrevious = at;
            watchSeen = true;
            if (Vector3.Distance(at, w.Near) > w.Within)
            {
                return false;
            }
            if (w.Moving is { } way && (!seen || Vector3.Dot(velocity, way) <= 0f))
            {
                return false;
            }
        }
        if (point.Hazard is { } h && hazards[index] is { } hazard && !IgnoreHazards)
        {
            if ((hazard.GetComponent<WindZone>() ?? hazard.Parent?.GetComponent<WindZone>()) is { } wind)
            {
                // A gusting wind (named by its zone or its streaks) is passed in a lull: go as soon as
                // a gust the bot saw has died down, so the whole calm is ahead. A steady wind has no
                // lull to wait for.
                bool blowing = wind.Blowing;
                bool sawGust = gustSeen;
                gustSeen |= blowing;
                return wind.GustPeriod <= 0f || (!blowing && sawGust);
            }
            if ((hazard.GetComponent<SlidingGate>() ?? hazard.Parent?.GetComponent<SlidingGate>()) is { } gate)
            {
                // A gate (named by itself or its door) is passed once it stands fully open and is
                // not about to shut.
                return gate.Opened >= 0.999f && !gate.Closing;
            }
            if (!hazard.ActiveInHierarchy)
            {
                return true;
            }
            var at = hazard.Transform.Position;
            float d;
            if (h.Crossing is { } c)
            {
                d = Vector3.Distance(at, c);
            }
            else
            {
                var next = index + 1 < Plan.Points.Count ? Place(index + 1) : place;
                d = DistanceToSegment(at, place, next);
            }
            float before = hazardPrevious;
            hazardPrevious = d;
            if (float.IsNaN(before) || d < h.Clear || d < before - 1e-4f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Distance from a point to the segment a–b.</summary>
    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>A camera press: the quarter-turn button, or its other way.</summary>
    private static void Turn(GameManager gm, CameraTurn turn)
    {
        if (turn == CameraTurn.Right)
        {
            gm.CamChange();
        }
        else if (turn == CameraTurn.Left)
        {
            gm.CamChangeBack();
        }
    }

    /// <summary>After a respawn: go on from the leg nearest to where the ball is now.</summary>
    private void Rejoin(Vector3 position)
    {
        var points = Plan!.Points;
        var flat = new Vector3(1, 0, 1);
        float best = float.MaxValue;
        int bestIndex = 0;
        var bestStart = routeStart;
        for (int i = 0; i < points.Count; i++)
        {
            var a = i == 0 ? routeStart : Place(i - 1);
            var b = Place(i);
            var ab = (b - a) * flat;
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot((position - a) * flat, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector3.Distance(position * flat, (a * flat) + ab * t);
            if (d < best - 1e-3f)
            {
                best = d;
                bestIndex = i;
                bestStart = a;
            }
        }
        target = bestIndex;
        legStart = bestStart;
        holding = false;
        waitUntil = double.NegativeInfinity;
    }

    /// <summary>Picks the one button whose push brings the ball's velocity nearest the wanted one.</summary>
    private void Steer(GameManager gm, RigidBody body, Vector3 wantedVelocity)
    {
        var holder = gm.camHolder?.Transform;
        var right = holder?.Right ?? Vector3.UnitX;
        var forward = holder?.Forward ?? Vector3.UnitZ;
        right = Vector3.Normalize(new Vector3(right.X, 0, right.Z));
        forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var error = wantedVelocity - body.Velocity * new Vector3(1, 0, 1);
        float alongRight = Vector3.Dot(error, right);
        float alongForward = Vector3.Dot(error, forward);
        Direction wanted;
        if (MathF.Max(MathF.Abs(alongRight), MathF.Abs(alongForward)) < DeadBand)
        {
            wanted = Direction.None;
        }
        else if (MathF.Abs(alongRight) > MathF.Abs(alongForward))
        {
            wanted = alongRight > 0 ? Direction.Right : Direction.Left;
        }
        else
        {
            wanted = alongForward > 0 ? Direction.Forward : Direction.Backward;
        }
        if (wanted != held && heldSteps < MinimumHoldSteps && held != Direction.None)
        {
            heldSteps++;
            return;
        }
        Hold(gm, wanted);
    }

    private void Hold(GameManager gm, Direction wanted)
    {
        if (wanted == held)
        {
            heldSteps++;
            return;
        }
        switch (held)
        {
            case Direction.Left:
                gm.leftUp();
                break;
            case Direction.Right:
                gm.rightUp();
                break;
            case Direction.Forward:
                gm.forwardUp();
                break;
            case Direction.Backward:
                gm.backwardUp();
                break;
            default:
                break;
        }
        switch (wanted)
        {
            case Direction.Left:
                gm.leftDown();
                break;
            case Direction.Right:
                gm.rightDown();
                break;
            case Direction.Forward:
                gm.forwardDown();
                break;
            case Direction.Backward:
                gm.backwardDown();
                break;
            default:
                break;
        }
        held = wanted;
        heldSteps = 0;
    }

    private void Finish(bool completed, string? failure)
    {
        double seconds = completed && completedAt >= 0 ? completedAt : Time.Now - startTime;
        if (float.IsFinite(edgeMargin))
        {
            Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Route bot, Lv {LevelNumber}: closest to an edge ({edgeMargin:0.00}) at ({EdgeMarginAt.X:0.00}, {EdgeMarginAt.Y:0.00}, {EdgeMarginAt.Z:0.00})"));
        }
        Result = new RouteResult(LevelNumber, completed, seconds, Prefs.GetInt("gem", 0) - startGems, gemsInLevel, livesLost, failure,
            par, edgeMargin, cutterMargin);
        Finished?.Invoke(Result);
    }
}
