using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Game.Level;

/// <summary>The camera holder: following the ball, the quarter turns of the camera button, the game-over and showcase turns.</summary>
public sealed partial class GameManager
{
#pragma warning disable IDE1006 // operations bound by name in the scene data
    private void UpdateCamera(float dt)
    {
        if (camHolder == null)
        {
            return;
        }
        var holder = camHolder.Transform;
        if (canFollow)
        {
            if (IsOpen(pausePopUp) || temp)
            {
                float yaw = Vec.MoveTowards(holder.EulerAngles.Y, 360f, ShowcaseTurnSpeed * dt);
                holder.EulerAngles = new Vector3(0f, yaw, 0f);
                return;
            }
            if (player != null)
            {
                holder.Position = player.Transform.Position;
            }
            switch (OnePos)
            {
                case 4 when turnDownThroughZero:
                    {
                        // Turned back from quarter 1 while the holder was still short of 180: go down through
                        // 0 and on from just under 360 to 270, the way the player asked for.
                        float yaw = Vec.MoveTowards(holder.EulerAngles.Y, 0f, QuarterTurnSpeed * dt);
                        holder.EulerAngles = new Vector3(0f, yaw == 0f ? JustUnderFullTurn : yaw, 0f);
                        turnDownThroughZero = yaw != 0f;
                        break;
                    }
                case 1:
                case 2:
                case 3:
                case 4:
                    {
                        float target = (OnePos - 1) * 90f;
                        float yaw = Vec.MoveTowards(holder.EulerAngles.Y, target, QuarterTurnSpeed * dt);
                        holder.EulerAngles = new Vector3(0f, yaw, 0f);
                        break;
                    }
                case 5:
                    {
                        float yaw = Vec.MoveTowards(holder.EulerAngles.Y, 359f, QuarterTurnSpeed * dt);
                        holder.EulerAngles = new Vector3(0f, yaw, 0f);
                        if (holder.EulerAngles.Y == 359f)
                        {
                            holder.EulerAngles = Vector3.Zero;
                            OnePos = 1;
                        }
                        break;
                    }
                default:
                    break;
            }
        }
        else if (lifeInt <= 0)
        {
            float yaw = Vec.MoveTowards(holder.EulerAngles.Y, 360f, GameOverTurnSpeed * dt);
            holder.EulerAngles = new Vector3(0f, yaw, 0f);
            a++;
            if (a == 1)
            {
                StartRoutine(overWait());
            }
        }
    }

    /// <summary>
    /// Turns the camera holder at once to look along the course from where the ball came back: the
    /// nearest quarter to <paramref name="yaw"/>, with <see cref="OnePos"/> set to that quarter so that
    /// the camera rule keeps it there and the tilt scheme maps the same way.
    /// </summary>
    public void FaceCourse(float yaw)
    {
        int quarter = ((int)MathF.Round(yaw / 90f) % 4 + 4) % 4;
        if (OnePos != quarter + 1)
        {
            // The view jumps to another quarter: a direction still held from before pointed somewhere
            // else, so it is let go (through its release handler) and takes a fresh press.
            ReleaseDirections();
        }
        OnePos = quarter + 1;
        turnDownThroughZero = false;
        if (camHolder != null)
        {
            camHolder.Transform.EulerAngles = new Vector3(0f, quarter * 90f, 0f);
        }
    }

    /// <summary>The camera button: the next quarter turn.</summary>
    public void CamChange()
    {
        Sound?.btn_play();
        if (SceneManager.ActiveSceneNumber == 2)
        {
            HideTutorialHand();
        }
        turnDownThroughZero = false;
        if (OnePos >= 1 && OnePos <= 5)
        {
            OnePos = OnePos == 5 ? 1 : OnePos + 1;
        }
    }

    /// <summary>
    /// The camera button's other way (a right click on it, or X): the quarter before, turning towards
    /// decreasing yaw. Quarters keep their meaning (1 = 0, 2 = 90, 3 = 180, 4 = 270 degrees), so the
    /// tilt scheme maps as after the same number of forward presses.
    /// </summary>
    public void CamChangeBack()
    {
        Sound?.btn_play();
        if (SceneManager.ActiveSceneNumber == 2)
        {
            HideTutorialHand();
        }
        switch (OnePos)
        {
            case 1:
                {
                    // The quarter before 1 is 4 (270). Linear turns never wrap, so a holder at rest at 0 is
                    // set just under 360 (the same view) and turns down from there; one still on its way
                    // down to 0 finishes that way first.
                    turnDownThroughZero = false;
                    if (camHolder != null)
                    {
                        var holder = camHolder.Transform;
                        float yaw = holder.EulerAngles.Y;
                        if (yaw < 0.001f || yaw > 359.999f)
                        {
                            holder.EulerAngles = new Vector3(0f, JustUnderFullTurn, 0f);
                        }
                        else if (yaw < 180f)
                        {
                            turnDownThroughZero = true;
                        }
                    }
                    OnePos = 4;
                    break;
                }
            case 2:
            case 3:
            case 4:
                turnDownThroughZero = false;
                OnePos--;
                break;
            case 5:
                // On the way from 270 up to 359: back to 270.
                OnePos = 4;
                break;
            default:
                break;
        }
    }
#pragma warning restore IDE1006
}
