using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Audio;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Props;

/// <summary>
/// A fan's wind: pushes the ball along this object's forward axis while the ball is inside the zone
/// in front of it (<see cref="Width"/> across, <see cref="Height"/> up, <see cref="Reach"/> ahead).
/// The push is an acceleration of <see cref="Strength"/> units/s² at the fan, falling off linearly to
/// nothing at the far end. With a <see cref="GustPeriod"/> it blows in gusts: on for
/// <see cref="GustDuty"/> of every period (starting <see cref="GustPhase"/> of a period in), easing in
/// and out over <see cref="EaseSeconds"/>. The player sees it by <see cref="Streaks"/> (children moved
/// along the wind, shown only while it blows) and the spinning <see cref="Fan"/>, and hears the sound
/// manager's fan hum on the zone's own source (1 / distance inside 7 units, as fans are heard, times
/// the gust).
/// </summary>
public sealed class WindZone : Component
{
    /// <summary>Push at the fan, units/s² (the ball's mass times this is the force).</summary>
    public float Strength = 3f;

    /// <summary>How far ahead of the fan the wind reaches, units.</summary>
    public float Reach = 6f;

    /// <summary>Width of the zone across the wind, units.</summary>
    public float Width = 3f;

    /// <summary>Height of the zone above the fan's base, units (it also reaches 1 unit below).</summary>
    public float Height = 2.5f;

    /// <summary>Seconds from one gust to the next; 0 blows steadily.</summary>
    public float GustPeriod;

    /// <summary>Fraction of each period the gust blows.</summary>
    public float GustDuty = 0.5f;

    /// <summary>Where in its period the wind starts, as a fraction 0..1 (0: a gust begins).</summary>
    public float GustPhase;

    /// <summary>Seconds a gust takes to rise to full strength and to die away.</summary>
    public float EaseSeconds = 0.3f;

    /// <summary>Parent of the streak pieces; active only while the wind blows.</summary>
    public SceneObject? Streaks;

    /// <summary>The fan's blades, spun about their own y axis by the wind.</summary>
    public SceneObject? Fan;

    /// <summary>Beyond this distance from the fan to the ball the hum is silent.</summary>
    public const float HearingDistance = 7f;

    private const float FanDegreesPerSecond = 900f;
    private const float StreakBaseSpeed = 3f;

    private float stepTime;
    private float level;
    private RigidBody? ball;
    private AudioSource? hum;

    /// <summary>How hard the wind blows now, 0 (calm) to 1 (full).</summary>
    public float Level => level;

    /// <summary>True while the wind blows at all.</summary>
    public bool Blowing => level > 0f;

    /// <summary>The hum's source (made at set-up).</summary>
    internal AudioSource? Hum => hum;

    /// <summary>Gust strength, 0..1, at a time since the start (eased at both ends of every gust).</summary>
    public float GustAt(float seconds)
    {
        if (GustPeriod <= 0f)
        {
            return 1f;
        }
        float on = Math.Clamp(GustDuty, 0f, 1f) * GustPeriod;
        float t = (seconds + GustPhase * GustPeriod) % GustPeriod;
        if (t < 0f)
        {
            t += GustPeriod;
        }
        if (t >= on)
        {
            return 0f;
        }
        float ease = Math.Min(EaseSeconds, on / 2f);
        if (ease <= 0f)
        {
            return 1f;
        }
        return Math.Min(1f, Math.Min(t, on - t) / ease);
    }

    /// <summary>The push (acceleration, world units/s²) the wind gives a body at this world position at full gust.</summary>
    public Vector3 PushAt(Vector3 position)
    {
        var local = Vector3.Transform(position - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (Reach <= 0f || local.Z < 0f || local.Z > Reach || MathF.Abs(local.X) > Width / 2f || local.Y < -1f || local.Y > Height)
        {
            return Vector3.Zero;
        }
        return Transform.Forward * (Strength * (1f - local.Z / Reach));
    }

    protected override void OnStart()
    {
        ball = SceneManager.FindObject("Ball")?.GetComponent<RigidBody>();
        hum = Owner.AddComponent<AudioSource>();
        hum.Loop = true;
        // Started directly in a level there is no sound manager: the wind stays silent.
        hum.Clip = SceneManager.FindComponent<SoundManager>()?.fanClip;
        hum.Volume = 0f;
        hum.Play();
        LayStreaks();
        level = GustAt(0f);
        ShowStreaks();
    }

    protected override void OnFixedStep(float stepSeconds)
    {
        // The gust the ball feels and the one shown (and watched by the route bot) are the same,
        // taken from the step clock.
        stepTime += stepSeconds;
        float gust = GustAt(stepTime);
        level = gust;
        if (ball == null || ball.Owner.IsDestroyed || gust <= 0f)
        {
            return;
        }
        var push = PushAt(ball.Owner.Transform.Position);
        if (push != Vector3.Zero)
        {
            // A force acts for one step as force × step / mass: mass × push is the push's acceleration.
            ball.AddForce(push * (gust * ball.Mass));
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        Fan?.Transform.RotateLocal(Vector3.UnitY, FanDegreesPerSecond * level * deltaTime);
        ShowStreaks();
        MoveStreaks(deltaTime);
        UpdateHum();
    }

    private void UpdateHum()
    {
        if (hum == null)
        {
            return;
        }
        if (ball == null || ball.Owner.IsDestroyed)
        {
            hum.Volume = 0f;
            return;
        }
        float distance = Vector3.Distance(Transform.Position, ball.Owner.Transform.Position);
        hum.Volume = distance < HearingDistance ? level / distance : 0f;
    }

    private void ShowStreaks()
    {
        if (Streaks != null && Streaks.ActiveSelf != Blowing)
        {
            Streaks.SetActive(Blowing);
        }
    }

    /// <summary>Spreads the streaks evenly through the zone (a fixed pattern, so every run looks alike).</summary>
    private void LayStreaks()
    {
        if (Streaks == null)
        {
            return;
        }
        int count = Streaks.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var streak = Streaks.GetChild(i).Transform;
            float across = (i * 0.618034f) % 1f - 0.5f;
            float up = 0.25f + (i * 0.381966f + 0.2f) % 1f * Math.Max(Height - 0.8f, 0.2f);
            streak.LocalPosition = new Vector3(across * Width * 0.9f, up, Reach * (i + 0.5f) / count);
        }
    }

    private void MoveStreaks(float deltaTime)
    {
        if (Streaks == null || !Blowing || Reach <= 0f)
        {
            return;
        }
        float step = (StreakBaseSpeed + Strength) * level * deltaTime;
        int count = Streaks.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var streak = Streaks.GetChild(i).Transform;
            var p = streak.LocalPosition;
            float z = p.Z + step;
            if (z > Reach)
            {
                z -= Reach;
            }
            streak.LocalPosition = p with { Z = z };
        }
    }
}
