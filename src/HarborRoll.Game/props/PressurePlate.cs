using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Props;

/// <summary>
/// A switch the ball rolls onto: while the ball's centre is over the plate (<see cref="Size"/> across
/// and along, in this object's frame) it is pressed, and it stays on for <see cref="OpenTime"/>
/// seconds after the ball leaves (0: only while the ball is on it). <see cref="Gate"/> and every gate
/// in <see cref="Gates"/> is open while any of its plates is on. The plate shows its state by colour
/// (<see cref="OffMaterial"/> red, <see cref="OnMaterial"/> green, blinking in its last second) and
/// its pad sinks while pressed.
/// </summary>
public sealed class PressurePlate : Component
{
    /// <summary>The gate object (with a <see cref="SlidingGate"/>) this plate opens.</summary>
    public SceneObject? Gate;

    /// <summary>More gate objects this plate opens.</summary>
    public SceneObject[] Gates = [];

    /// <summary>Seconds the plate stays on after the ball leaves it; 0 = only while the ball is on it.</summary>
    public float OpenTime = 3f;

    /// <summary>The plate's footprint: across (x) and along (z), in units.</summary>
    public Vector2 Size = new(1.4f, 1.4f);

    /// <summary>The visible pad (recoloured, sunk while pressed).</summary>
    public SceneObject? Pad;

    public Material? OnMaterial;

    public Material? OffMaterial;

    /// <summary>The last second of the open time blinks so the player sees the gate is about to close.</summary>
    public const float WarningSeconds = 1f;

    private const float SinkDepth = 0.03f;
    private const float BlinkSeconds = 0.125f;

    private Transform? ball;
    private MeshRenderer? padRenderer;
    private Vector3 padRest;
    private float onLeft;
    private float elapsed;

    /// <summary>True while the ball is on the plate.</summary>
    public bool Pressed { get; private set; }

    /// <summary>True while the plate holds its gates open.</summary>
    public bool IsOn => Pressed || onLeft > 0f;

    /// <summary>On, but in its last second (the ball has left).</summary>
    public bool Closing => !Pressed && onLeft > 0f && onLeft <= WarningSeconds;

    protected override void OnStart()
    {
        ball = SceneManager.FindObject("Ball")?.Transform;
        if (Pad != null)
        {
            padRenderer = Pad.GetComponent<MeshRenderer>();
            padRest = Pad.Transform.LocalPosition;
        }
        Connect(Gate);
        for (int i = 0; i < Gates.Length; i++)
        {
            Connect(Gates[i]);
        }
        ShowState();
    }

    private void Connect(SceneObject? gateObject)
    {
        if (gateObject == null)
        {
            return;
        }
        var gate = gateObject.GetComponent<SlidingGate>();
        if (gate == null)
        {
            Log.Warning($"PressurePlate on {Owner.Path}: {gateObject.Path} has no SlidingGate; the plate does not open it.");
            return;
        }
        gate.AddPlate(this);
    }

    protected override void OnFixedStep(float stepSeconds)
    {
        Pressed = ball != null && !ball.Owner.IsDestroyed && IsOver(ball.Position);
        onLeft = Pressed ? Math.Max(OpenTime, 0f) : Math.Max(0f, onLeft - stepSeconds);
    }

    protected override void OnUpdate(float deltaTime)
    {
        elapsed += deltaTime;
        ShowState();
    }

    /// <summary>Whether a ball centred here is on the plate (over its footprint, resting on or just above it).</summary>
    public bool IsOver(Vector3 position)
    {
        var local = Vector3.Transform(position - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Z) <= Size.Y / 2f && local.Y >= 0f && local.Y <= 1.2f;
    }

    private void ShowState()
    {
        if (Pad != null)
        {
            var sunk = Pressed ? padRest - new Vector3(0f, SinkDepth, 0f) : padRest;
            if (Pad.Transform.LocalPosition != sunk)
            {
                Pad.Transform.LocalPosition = sunk;
            }
        }
        if (padRenderer == null)
        {
            return;
        }
        bool lit = IsOn && !(Closing && (int)(elapsed / BlinkSeconds) % 2 == 1);
        var material = lit ? OnMaterial : OffMaterial;
        if (material != null && padRenderer.Material != material)
        {
            padRenderer.Material = material;
        }
    }
}
