using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;

namespace HarborRoll.Game.Props;

/// <summary>Turns a decorative pick-up about its own local z axis at 30 degrees per second.</summary>
#pragma warning disable IDE1006, CS8981 // the class name is the one the level files use
public sealed class coinroted : Component
#pragma warning restore IDE1006, CS8981
{
    protected override void OnUpdate(float deltaTime)
    {
        Transform.RotateLocal(Vector3.UnitZ, deltaTime * 30f);
    }
}
