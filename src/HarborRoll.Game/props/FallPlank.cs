using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Props;

/// <summary>
/// A plank that gives way: from the ball's first touch it shakes for <see cref="Delay"/> seconds,
/// then its collider goes, the board drops into the sea and is gone. It comes back when the ball
/// respawns at the checkpoint it had when it first touched the plank (a respawn before the plank);
/// after a later checkpoint it stays gone, and a restart of the level makes it anew.
/// The collider is on this object; <see cref="Board"/> is the visible board (a child), so the shake
/// never moves what the ball rolls on.
/// </summary>
public sealed class FallPlank : Component
{
    /// <summary>Seconds from the first touch to the fall.</summary>
    public float Delay = 0.8f;

    /// <summary>How far the board shakes at most (units), growing towards the fall.</summary>
    public float Shake = 0.05f;

    /// <summary>The visible board, shaken and dropped.</summary>
    public SceneObject? Board;

    /// <summary>Seconds the board takes to fall out of sight.</summary>
    public const float FallSeconds = 1.2f;

    private const float ShakeRate = 55f;

    private FallPlankState state;
    private float timer;
    private float fallSpeed;
    private Vector3 checkpointAtTouch;
    private Vector3 boardLocalPosition;
    private Quaternion boardLocalRotation;
    private Collider? solid;
    private GameManager? manager;
    private bool ballInPlay = true;

    public FallPlankState State => state;

    protected override void OnStart()
    {
        solid = Owner.GetComponent<Collider>();
        manager = SceneManager.FindComponent<GameManager>();
        if (Board != null)
        {
            boardLocalPosition = Board.Transform.LocalPosition;
            boardLocalRotation = Board.Transform.LocalRotation;
        }
    }

    protected override void OnContactBegan(SceneObject other)
    {
        if (state == FallPlankState.Whole && other.GetComponent<BallManager>() != null)
        {
            state = FallPlankState.Shaking;
            timer = 0f;
            checkpointAtTouch = BallManager.lastPos;
        }
    }

    // When the plank gives way decides whether the ball is still held up, so its clock runs on the
    // fixed step: the same touch drops it after the same number of steps at any frame rate.
    protected override void OnFixedStep(float stepSeconds)
    {
        WatchRespawn();
        switch (state)
        {
            case FallPlankState.Shaking:
                timer += stepSeconds;
                if (timer >= Delay)
                {
                    BeginFall();
                }
                else
                {
                    ShakeBoard();
                }
                break;
            case FallPlankState.Falling:
                timer += stepSeconds;
                fallSpeed += 9.81f * stepSeconds;
                if (Board != null)
                {
                    var board = Board.Transform;
                    board.Position += new Vector3(0f, -fallSpeed * stepSeconds, 0f);
                    board.RotateLocal(Vector3.UnitX, 40f * stepSeconds);
                }
                if (timer >= FallSeconds)
                {
                    state = FallPlankState.Gone;
                    Board?.SetActive(false);
                }
                break;
            default:
                break;
        }
    }

    /// <summary>A respawn (the ball back in play) at the checkpoint it had at the first touch brings the plank back.</summary>
    private void WatchRespawn()
    {
        bool inPlay = manager == null || manager.canFollow;
        if (inPlay && !ballInPlay && state != FallPlankState.Whole && Vec.ApproxEqual(BallManager.lastPos, checkpointAtTouch))
        {
            Restore();
        }
        ballInPlay = inPlay;
    }

    private void ShakeBoard()
    {
        if (Board == null)
        {
            return;
        }
        float amount = Shake * Math.Min(1f, 0.3f + timer / Math.Max(Delay, 0.01f));
        float phase = timer * ShakeRate;
        Board.Transform.LocalPosition = boardLocalPosition;
        Board.Transform.Position += new Vector3(MathF.Sin(phase) * amount, 0f, MathF.Cos(phase * 1.3f) * amount * 0.5f);
    }

    private void BeginFall()
    {
        state = FallPlankState.Falling;
        timer = 0f;
        fallSpeed = 0f;
        if (solid != null)
        {
            solid.Enabled = false;
        }
    }

    private void Restore()
    {
        state = FallPlankState.Whole;
        timer = 0f;
        if (solid != null)
        {
            solid.Enabled = true;
        }
        if (Board != null)
        {
            Board.SetActive(true);
            Board.Transform.LocalPosition = boardLocalPosition;
            Board.Transform.LocalRotation = boardLocalRotation;
        }
    }
}
