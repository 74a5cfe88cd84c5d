using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Autoplay;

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
public sealed partial class RouteBot : Component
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
