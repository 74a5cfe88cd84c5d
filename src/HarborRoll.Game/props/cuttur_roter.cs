using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;

namespace HarborRoll.Game.Props;

/// <summary>Spins a cutter blade about its own local y axis at 500 degrees per second, on the physics step.</summary>
#pragma warning disable IDE1006 // the class name is the one the level files use
public sealed class cuttur_roter : Component
#pragma warning restore IDE1006
{
    /// <summary>The blade is what the ball must avoid, so it turns on the physics step: a run meets it at
    /// the same angle at any frame rate.</summary>
    protected override void OnFixedStep(float deltaTime)
    {
        Transform.RotateLocal(Vector3.UnitY, deltaTime * 100f * 5f);
    }
}
