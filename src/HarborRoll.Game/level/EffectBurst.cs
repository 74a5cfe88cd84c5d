using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Game.Level;

/// <summary>
/// A short burst for the pick-up sparkle, the splash and the broken ball: every child flies out from
/// the centre along its start offset (plus an upward push), falls under gravity, spins and shrinks
/// away over <see cref="Lifetime"/> seconds. Whoever makes the burst destroys it (or lets its pool have it back).
/// </summary>
public sealed class EffectBurst : Component
{
    /// <summary>Outward speed, units per second.</summary>
    public float Speed = 3f;

    /// <summary>Extra upward speed, units per second.</summary>
    public float UpSpeed = 2f;

    public float Gravity = 9.81f;

    /// <summary>Seconds until the pieces have shrunk away.</summary>
    public float Lifetime = 1f;

    /// <summary>Spin of each piece, degrees per second.</summary>
    public float Spin = 360f;

    private readonly List<(Transform Piece, Vector3 Velocity, Vector3 Scale)> pieces = new();
    private float age;

    // The pieces' list is sized when the burst is made (a pooled burst is made with the level), so its
    // first start in play allocates nothing.
    protected override void OnCreated() => pieces.EnsureCapacity(Owner.ChildCount);

    protected override void OnStart()
    {
        // By index and into a list sized once: a pick-up's burst starts in the middle of play. A burst
        // handed out again by its pool starts here again, its pieces back where they were made.
        age = 0f;
        pieces.Clear();
        var children = Owner.Children;
        pieces.EnsureCapacity(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var offset = child.Transform.LocalPosition;
            var outward = Vec.IsZero(offset) ? Vector3.Zero : Vector3.Normalize(offset);
            pieces.Add((child.Transform, outward * Speed + Vector3.UnitY * UpSpeed, child.Transform.LocalScale));
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        age += deltaTime;
        float left = Lifetime <= 0f ? 0f : Math.Clamp(1f - age / Lifetime, 0f, 1f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var (piece, velocity, scale) = pieces[i];
            velocity.Y -= Gravity * deltaTime;
            piece.LocalPosition += velocity * deltaTime;
            piece.LocalScale = scale * left;
            piece.RotateLocal(Vector3.UnitY, Spin * deltaTime);
            pieces[i] = (piece, velocity, scale);
        }
    }
}
