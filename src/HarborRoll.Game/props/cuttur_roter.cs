using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;

namespace HarborRoll.Game.Props;

/// <summary>Spins a cutter blade about its own local y axis at 500 degrees per second.</summary>
#pragma warning disable IDE1006 // the class name is the one the level files use
public sealed class cuttur_roter : Component
#pragma warning restore IDE1006
{
    protected override void OnUpdate(float deltaTime)
    {
        Transform.RotateLocal(Vector3.UnitY, deltaTime * 100f * 5f);
    }
}
