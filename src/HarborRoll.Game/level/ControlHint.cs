using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Level;

/// <summary>
/// A hint line that fits the chosen control scheme and goes once it has been followed. The label's own
/// text is the direction buttons' wording; the joystick and tilt schemes show theirs (the label's text
/// when none is given). Once the ball has rolled <see cref="DoneDistance"/> across the ground from where
/// it started, the player has found the controls and the hint hides for the rest of the level.
/// </summary>
public sealed class ControlHint : Component
{
    /// <summary>The hint's label.</summary>
    public Label? Text;

    /// <summary>The wording in the joystick scheme.</summary>
    public string Joystick = "";

    /// <summary>The wording in the tilt scheme.</summary>
    public string Tilt = "";

    /// <summary>Distance rolled (scene units, across the ground) after which the hint goes; 0 keeps it.</summary>
    public float DoneDistance;

    private Transform? ball;
    private Vector2 start;

    protected override void OnStart()
    {
        // The schemes are tested in the level's own order: buttons first, then joystick, then tilt.
        string wording = HomeManager.forButton ? "" : HomeManager.forJoystick ? Joystick : HomeManager.forAcceleration ? Tilt : "";
        if (Text != null && wording.Length > 0)
        {
            Text.Text = wording;
        }
        ball = SceneManager.FindComponent<GameManager>()?.player?.Transform;
        if (ball != null)
        {
            start = new Vector2(ball.Position.X, ball.Position.Z);
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (ball == null || DoneDistance <= 0f)
        {
            return;
        }
        var at = new Vector2(ball.Position.X, ball.Position.Z);
        if (Vector2.DistanceSquared(at, start) >= DoneDistance * DoneDistance)
        {
            Owner.SetActive(false);
        }
    }
}
