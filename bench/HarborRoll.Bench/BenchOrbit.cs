using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Bench;

/// <summary>Moves its object round a circle every frame, so the bench ball is a moving, shadow-casting object.</summary>
public sealed class BenchOrbit : Component
{
    public float Radius = 6f;

    public float Speed = 0.6f;

    private Vector3 center;
    private float angle;

    protected override void OnStart() => center = Transform.Position;

    protected override void OnUpdate(float deltaTime)
    {
        angle += Speed * deltaTime;
        Transform.Position = center + new Vector3(MathF.Cos(angle) * Radius, 0, MathF.Sin(angle) * Radius);
        Transform.RotateLocal(Vector3.UnitX, deltaTime * 120f);
    }
}
