using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;

namespace HarborRoll.Game.Level;

/// <summary>How one level went for the route bot.</summary>
public sealed record RouteResult(int Level, bool Completed, double Seconds, int Gems, int GemsInLevel, int LivesLost, string? Failure);

/// <summary>
/// Plays a level along its route the way a player would: it holds and releases the level manager's
/// real direction buttons (one at a time, as a thumb does), presses the camera button where the
/// route says so, and lets the real physics roll the ball. It waits out a lost life and picks the
/// route up again from wherever the ball reappears. The level ends for it when the complete pop-up
/// opens, when the continue offer appears (out of lives) or when its time limit is over.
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

    public RoutePlan? Plan;

    /// <summary>The level number (scene number minus 1) reported in the result.</summary>
    public int LevelNumber;

    private Direction held;
    private int heldSteps;
    private int target;
    private Vector3 legStart;
    private Vector3 routeStart;
    private double startTime;
    private double waitUntil = double.NegativeInfinity;
    private int startGems;
    private int gemsInLevel;
    private int livesLost;
    private int lastLives;
    private bool lifePending;
    private double completedAt = -1;
    private readonly HashSet<int> cameraPressed = new();

    /// <summary>Raised once, when the level is over for the bot.</summary>
    public event Action<RouteResult>? Finished;

    public RouteResult? Result { get; private set; }

    protected override void OnStart()
    {
        startTime = Time.Now;
        startGems = Prefs.GetInt("gem", 0);
        gemsInLevel = SceneManager.ActiveScene?.AllObjects().Count(o => o.CompareTag("gem")) ?? 0;
        lastLives = GameManager.lifeInt;
        var ball = SceneManager.FindComponent<BallManager>();
        legStart = ball?.Transform.Position ?? Vector3.Zero;
        routeStart = legStart;
        if (Plan == null || Plan.Points.Count == 0)
        {
            Finish(false, "the level has no route");
        }
    }

    /// <summary>The bot decides its button presses on the physics step, as the level manager pushes,
    /// so that it plays a level the same way at any frame rate.</summary>
    protected override void OnFixedStep(float stepSeconds)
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
        Drive(gm, body, position);
    }

    private void Drive(GameManager gm, RigidBody body, Vector3 position)
    {
        var points = Plan!.Points;
        var flat = new Vector3(1, 0, 1);
        bool last = target >= points.Count - 1;
        var point = points[Math.Min(target, points.Count - 1)];
        var toTarget = (point.At - position) * flat;
        var leg = (point.At - legStart) * flat;
        var legDirection = leg.LengthSquared() > 1e-6f ? Vector3.Normalize(leg) : (toTarget.LengthSquared() > 1e-6f ? Vector3.Normalize(toTarget) : Vector3.UnitZ);
        bool passed = Vector3.Dot(position * flat - point.At * flat, legDirection) > 0f;

        if (Time.Now < waitUntil)
        {
            Steer(gm, body, toTarget * 1.5f);
            return;
        }
        if (!last && (toTarget.Length() < ArriveRadius || passed))
        {
            Arrive(gm, point);
            return;
        }
        if (last && point.Camera && toTarget.Length() < ArriveRadius && cameraPressed.Add(target))
        {
            gm.CamChange();
        }

        float cruise = point.Speed ?? Plan.Cruise;
        float distance = Vector3.Dot(toTarget, legDirection);
        float speed = last ? cruise : Math.Min(cruise, MathF.Sqrt(2f * PlannedBraking * MathF.Max(0f, distance)) + CornerSpeed);
        var fromStart = (position - legStart) * flat;
        var offLine = fromStart - legDirection * Vector3.Dot(fromStart, legDirection);
        Steer(gm, body, legDirection * speed - offLine * LineGain);
    }

    private void Arrive(GameManager gm, RoutePoint point)
    {
        if (point.Camera && cameraPressed.Add(target))
        {
            gm.CamChange();
        }
        if (point.Wait > 0f)
        {
            waitUntil = Time.Now + point.Wait;
        }
        legStart = point.At;
        target++;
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
            var a = i == 0 ? routeStart : points[i - 1].At;
            var b = points[i].At;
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
        Result = new RouteResult(LevelNumber, completed, seconds, Prefs.GetInt("gem", 0) - startGems, gemsInLevel, livesLost, failure);
        Finished?.Invoke(Result);
    }
}
