using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Game.Props;

/// <summary>
/// Slides a cutter along a straight track and back: <see cref="Blade"/> (a child that spins by its own
/// <c>cuttur_roter</c> and carries the tag "cutter") travels between <see cref="From"/> and
/// <see cref="To"/> (local to this object) at <see cref="Speed"/>, resting <see cref="Pause"/> seconds
/// at each end. The move is kinematic, so the blade's contacts work as a moving body's. Where it is
/// follows from the time alone (the cycle starts at <see cref="Phase"/>), so two tracks with the same
/// fields move in step and a level can set them out of phase. <see cref="Rail"/>, when set, is laid on
/// the deck under the whole travel so the player sees where the blade will go.
/// </summary>
public sealed class CutterTrack : Component
{
    /// <summary>The moving cutter (usually the child "Blade").</summary>
    public SceneObject? Blade;

    /// <summary>A flat piece (no collider) stretched along the travel; optional.</summary>
    public SceneObject? Rail;

    /// <summary>One end of the travel, local to this object.</summary>
    public Vector3 From = new(-1.5f, 0f, 0f);

    /// <summary>The other end of the travel, local to this object.</summary>
    public Vector3 To = new(1.5f, 0f, 0f);

    /// <summary>Travel speed, units per second.</summary>
    public float Speed = 1.5f;

    /// <summary>Rest at each end, seconds.</summary>
    public float Pause = 0.8f;

    /// <summary>Where in its cycle the blade starts, as a fraction 0..1 (0: at <see cref="From"/>, about to leave).</summary>
    public float Phase;

    private float elapsed;

    /// <summary>Seconds for the way there and back, rests included.</summary>
    public float CycleSeconds
    {
        get
        {
            float legSeconds = Speed > 0f ? Vector3.Distance(From, To) / Speed : 0f;
            return 2f * (legSeconds + Math.Max(Pause, 0f));
        }
    }

    /// <summary>Fraction of the way from <see cref="From"/> to <see cref="To"/> at a time into the cycle.</summary>
    public float TravelAt(float seconds)
    {
        float cycle = CycleSeconds;
        if (cycle <= 0f || Speed <= 0f)
        {
            return 0f;
        }
        float pause = Math.Max(Pause, 0f);
        float leg = cycle / 2f - pause;
        float t = (seconds + Phase * cycle) % cycle;
        if (t < 0f)
        {
            t += cycle;
        }
        if (t < leg)
        {
            return t / leg;
        }
        if (t < leg + pause)
        {
            return 1f;
        }
        if (t < 2f * leg + pause)
        {
            return 1f - (t - leg - pause) / leg;
        }
        return 0f;
    }

    protected override void OnStart()
    {
        LayRail();
        Place();
    }

    // The blade is a hazard the ball meets in the physics step, so it moves on the fixed step: every
    // step sees it where it is at that step's time, whatever the frame rate.
    protected override void OnFixedStep(float stepSeconds)
    {
        elapsed += stepSeconds;
        Place();
    }

    private void Place()
    {
        if (Blade == null || Blade.IsDestroyed)
        {
            return;
        }
        var local = Vector3.Lerp(From, To, TravelAt(elapsed));
        // The blade may hang under a child of this object; its place is given in this object's frame.
        var world = Transform.TransformPoint(local);
        if (Blade.Transform.Position != world)
        {
            Blade.Transform.Position = world;
        }
    }

    /// <summary>Stretches the rail from one end of the travel to the other, keeping its height and width.</summary>
    private void LayRail()
    {
        if (Rail == null || Rail.IsDestroyed)
        {
            return;
        }
        var rail = Rail.Transform;
        var along = To - From;
        float length = new Vector2(along.X, along.Z).Length();
        var middle = (From + To) / 2f;
        rail.LocalPosition = new Vector3(middle.X, rail.LocalPosition.Y, middle.Z);
        rail.LocalEulerAngles = new Vector3(0f, MathF.Atan2(along.X, along.Z) * 180f / MathF.PI, 0f);
        var scale = rail.LocalScale;
        rail.LocalScale = new Vector3(scale.X, scale.Y, length + scale.X);
    }
}
