using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Props;

/// <summary>
/// A rubber bumper. On every new contact with the ball it sends the ball back out along the way out
/// that its <see cref="Shape"/> gives (a post: straight out from its centre; a rail: across it; a pad:
/// up). A ball that came in slower than <see cref="Kick"/> leaves at the kick; a faster one leaves at
/// <see cref="Bounce"/> times its incoming speed plus the kick, but never faster than it came. So a
/// bumper always throws a slow ball away, yet repeated hits cannot pump energy in: a ball
/// ping-ponging between two rails settles at the kick instead of climbing until it flies over one.
/// With no kick (a rubber pad) the ball simply keeps the bounce share of its speed. The ball's speed
/// along the bumper is kept. The bounce is worked out here from the ball's velocity over the last few
/// physics steps, because the solver's own restitution never acts on the ball: its continuous
/// collision slows it a step or two before the contact counts as touching.
public sealed class Bumper : Component
{
    public BumperShape Shape = BumperShape.Post;

    /// <summary>Share of the incoming speed that comes back, 0..1.</summary>
    public float Bounce = 0.8f;

    /// <summary>Speed added on the way out, units per second.</summary>
    public float Kick = 4f;

    /// <summary>The part that swells on a hit; optional.</summary>
    public SceneObject? Cap;

    /// <summary>How much the cap swells (a fraction of its size).</summary>
    public float Swell = 0.25f;

    private const float SwellSeconds = 0.25f;

    /// <summary>Physics steps of the ball's velocity kept to find the speed it came in with.</summary>
    private const int History = 8;

    private readonly Vector3[] recent = new Vector3[History];
    private int next;
    private RigidBody? ball;
    private Vector3 capScale;
    private float swellLeft;

    /// <summary>Hits so far.</summary>
    public int Hits { get; private set; }

    protected override void OnStart()
    {
        ball = SceneManager.FindObject("Ball")?.GetComponent<RigidBody>();
        if (Cap != null)
        {
            capScale = Cap.Transform.LocalScale;
        }
    }

    protected override void OnFixedStep(float stepSeconds)
    {
        if (ball != null && !ball.Owner.IsDestroyed)
        {
            recent[next] = ball.Velocity;
            next = (next + 1) % History;
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (swellLeft <= 0f || Cap == null)
        {
            return;
        }
        swellLeft = Math.Max(0f, swellLeft - deltaTime);
        float grow = 1f + Swell * MathF.Sin(MathF.PI * (1f - swellLeft / SwellSeconds));
        Cap.Transform.LocalScale = new Vector3(capScale.X * grow, capScale.Y, capScale.Z * grow);
    }

    protected override void OnContactBegan(SceneObject other)
    {
        var body = other.GetComponent<RigidBody>();
        if (body == null || body != ball || body.IsFrozen)
        {
            return;
        }
        var away = Away(other.Transform.Position);
        if (away == Vector3.Zero)
        {
            return;
        }
        float incoming = 0f;
        for (int i = 0; i < History; i++)
        {
            incoming = Math.Max(incoming, -Vector3.Dot(recent[i], away));
        }
        var velocity = body.Velocity;
        body.Velocity = velocity - away * Vector3.Dot(velocity, away) + away * OutSpeed(incoming);
        Hits++;
        swellLeft = SwellSeconds;
        SceneManager.FindComponent<SoundManager>()?.btn_play();
    }

    /// <summary>
    /// The speed the ball leaves with, given the speed it came in with (both along the way out): the
    /// bounce share plus the kick, held to at most the faster of the incoming speed and the kick.
    /// </summary>
    public float OutSpeed(float incoming)
    {
        float kick = Math.Max(Kick, 0f);
        return Math.Min(Math.Clamp(Bounce, 0f, 1f) * incoming + kick, Math.Max(incoming, kick));
    }

    /// <summary>The unit direction that throws a body at this position away from the bumper.</summary>
    public Vector3 Away(Vector3 position)
    {
        Vector3 away;
        switch (Shape)
        {
            case BumperShape.Pad:
                return Vector3.Normalize(Transform.Up);
            case BumperShape.Rail:
                {
                    var across = Transform.Right;
                    away = Vector3.Dot(position - Transform.Position, across) >= 0f ? across : -across;
                    break;
                }
            default:
                away = position - Transform.Position;
                break;
        }
        away.Y = 0f;
        return away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.Zero;
    }
}
