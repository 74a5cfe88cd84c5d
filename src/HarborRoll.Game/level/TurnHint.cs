using HarborRoll.Engine;

namespace HarborRoll.Game.Level;

/// <summary>
/// Takes the tutorial hand's "turn the view here" away once the view looks the way it asks for: the
/// camera holder at rest at <see cref="Yaw"/>. A player who turned before reaching the corner never
/// sees it linger (it would stay up until the next press of the camera button, a corner later), and
/// one who turns at the corner sees it go when the turn is done, if the camera button has not hidden
/// it first. It runs after the frame's physics steps, where the hand is shown, so a hand that is not
/// needed is never drawn.
/// </summary>
public sealed class TurnHint : Component
{
    /// <summary>The hint to take away (the tutorial hand).</summary>
    public SceneObject? Hint;

    /// <summary>The camera holder's yaw (0, 90, 180 or 270 degrees) that the hint asks for.</summary>
    public float Yaw;

    /// <summary>How close (degrees) the holder's yaw must be to <see cref="Yaw"/> for the turn to count as done.</summary>
    public const float DoneWithin = 0.01f;

    protected override void OnUpdate(float deltaTime)
    {
        if (Hint is { ActiveSelf: true } && TurnDone())
        {
            Hint.SetActive(false);
        }
    }

    private bool TurnDone()
    {
        var manager = SceneManager.FindComponent<GameManager>();
        if (manager?.camHolder == null || !manager.canFollow)
        {
            return false;
        }
        float off = MathF.Abs(manager.camHolder.Transform.EulerAngles.Y - Vec.NormalizeDegrees(Yaw));
        return MathF.Min(off, 360f - off) <= DoneWithin;
    }
}
