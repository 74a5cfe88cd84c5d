using HarborRoll.Engine;
using HarborRoll.Game.Ball;

namespace HarborRoll.Game.Props;

/// <summary>Holds the tutorial hand of the first level: hidden at the start, shown when the ball
/// rolls into its trigger (see <see cref="BallManager"/>).</summary>
#pragma warning disable IDE1006, CS8981 // names shared with scene data
public sealed class handmanager : Component
{
    /// <summary>The tutorial hand.</summary>
    public SceneObject? hand;

    /// <summary>Hidden when the ball reveals the hand (the trigger that reveals it).</summary>
    public SceneObject? CollHand;

    protected override void OnStart()
    {
        hand?.SetActive(false);
    }
}
#pragma warning restore IDE1006, CS8981
