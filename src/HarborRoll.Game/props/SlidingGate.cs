using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Props;

/// <summary>
/// A gate across a walk whose <see cref="Door"/> slides aside (by <see cref="OpenOffset"/>, in this
/// object's frame) while any pressure plate that names it is on, and slides back when they are all
/// off. The door is solid and moves kinematically, so it pushes a ball in its way. Its
/// <see cref="Lamp"/> shows red while shut, green while open, and blinks while the plates are in
/// their last second.
/// </summary>
public sealed class SlidingGate : Component
{
    /// <summary>The moving door (a child with a collider).</summary>
    public SceneObject? Door;

    /// <summary>Where the door goes when open, relative to where it stands shut (this object's frame).</summary>
    public Vector3 OpenOffset = new(2.4f, 0f, 0f);

    /// <summary>Door speed, units per second.</summary>
    public float Speed = 3f;

    /// <summary>A light that shows the gate's state; optional.</summary>
    public SceneObject? Lamp;

    public Material? OpenMaterial;

    public Material? ShutMaterial;

    private const float BlinkSeconds = 0.125f;

    private readonly List<PressurePlate> plates = new();
    private Vector3 shutPosition;
    private MeshRenderer? lampRenderer;
    private float opened;
    private float elapsed;

    /// <summary>How far open the door is, 0 (shut) to 1 (open).</summary>
    public float Opened => opened;

    /// <summary>True while some plate holds the gate open.</summary>
    public bool IsOpen
    {
        get
        {
            for (int i = 0; i < plates.Count; i++)
            {
                if (plates[i].IsOn)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Open, but every plate holding it is in its last second.</summary>
    public bool Closing
    {
        get
        {
            bool any = false;
            for (int i = 0; i < plates.Count; i++)
            {
                var plate = plates[i];
                if (plate.IsOn && !plate.Closing)
                {
                    return false;
                }
                any |= plate.Closing;
            }
            return any;
        }
    }

    /// <summary>Called by a plate that opens this gate.</summary>
    internal void AddPlate(PressurePlate plate)
    {
        if (!plates.Contains(plate))
        {
            plates.Add(plate);
        }
    }

    protected override void OnCreated()
    {
        if (Door != null)
        {
            shutPosition = Door.Transform.LocalPosition;
        }
        lampRenderer = Lamp?.GetComponent<MeshRenderer>();
    }

    // The door is solid and pushes the ball, so it moves on the fixed step like the plates that
    // open it; only the lamp's blink follows the frames.
    protected override void OnFixedStep(float stepSeconds)
    {
        float distance = OpenOffset.Length();
        float step = distance > 0f ? Speed * stepSeconds / distance : 1f;
        float target = IsOpen ? 1f : 0f;
        float next = Vec.MoveTowards(opened, target, step);
        if (next != opened && Door != null)
        {
            opened = next;
            Door.Transform.LocalPosition = shutPosition + OpenOffset * opened;
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        elapsed += deltaTime;
        ShowLamp();
    }

    private void ShowLamp()
    {
        if (lampRenderer == null)
        {
            return;
        }
        bool open = IsOpen && !(Closing && (int)(elapsed / BlinkSeconds) % 2 == 1);
        var material = open ? OpenMaterial : ShutMaterial;
        if (material != null && lampRenderer.Material != material)
        {
            lampRenderer.Material = material;
        }
    }
}
