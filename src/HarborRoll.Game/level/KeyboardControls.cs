using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Level;

/// <summary>
/// Desktop keys on top of the on-screen controls of a level: arrow keys and WASD hold the same four
/// direction buttons (a held key is a held button), C is the camera button, X turns the camera the other way and P pauses and resumes, as the back key does.
/// In the joystick scheme the same keys deflect the on-screen joystick. (Escape is the back key,
/// which the level manager reads itself.)
/// </summary>
public sealed class KeyboardControls : Component
{
    public GameManager? Manager;

    /// <summary>The on-screen joystick that the keys deflect in the joystick scheme.</summary>
    public Joystick? Stick;

    private bool left;
    private bool right;
    private bool forward;
    private bool backward;
    private bool stickDriven;

    protected override void OnUpdate(float deltaTime)
    {
        var manager = Manager;
        if (manager == null)
        {
            return;
        }
        bool leftKey = Input.GetKey(Key.Left) || Input.GetKey(Key.A);
        bool rightKey = Input.GetKey(Key.Right) || Input.GetKey(Key.D);
        bool forwardKey = Input.GetKey(Key.Up) || Input.GetKey(Key.W);
        bool backwardKey = Input.GetKey(Key.Down) || Input.GetKey(Key.S);

        if (HomeManager.forJoystick && !HomeManager.forButton && !HomeManager.forAcceleration)
        {
            DriveStick(leftKey, rightKey, forwardKey, backwardKey);
        }
        else if (!HomeManager.forJoystick && !HomeManager.forAcceleration || HomeManager.forButton)
        {
            // Buttons are pressed and released only when a key changes (no delegates per frame).
            if (Follow(ref left, leftKey))
            {
                if (left)
                {
                    manager.leftDown();
                }
                else
                {
                    manager.leftUp();
                }
            }
            if (Follow(ref right, rightKey))
            {
                if (right)
                {
                    manager.rightDown();
                }
                else
                {
                    manager.rightUp();
                }
            }
            if (Follow(ref forward, forwardKey))
            {
                if (forward)
                {
                    manager.forwardDown();
                }
                else
                {
                    manager.forwardUp();
                }
            }
            if (Follow(ref backward, backwardKey))
            {
                if (backward)
                {
                    manager.backwardDown();
                }
                else
                {
                    manager.backwardUp();
                }
            }
        }

        if (Input.GetKeyDown(Key.C))
        {
            manager.CamChange();
        }
        if (Input.GetKeyDown(Key.X))
        {
            manager.CamChangeBack();
        }
        if (Input.GetKeyDown(Key.P))
        {
            manager.PauseOrResume();
        }
    }

    /// <summary>Takes the key's state; true when it changed (the button is to be pressed or released).</summary>
    private static bool Follow(ref bool held, bool keyHeld)
    {
        if (keyHeld == held)
        {
            return false;
        }
        held = keyHeld;
        return true;
    }

    private void DriveStick(bool leftKey, bool rightKey, bool forwardKey, bool backwardKey)
    {
        if (Stick == null || Stick.IsHeld)
        {
            return;
        }
        var deflection = new Vector2((rightKey ? 1f : 0f) - (leftKey ? 1f : 0f), (forwardKey ? 1f : 0f) - (backwardKey ? 1f : 0f));
        if (deflection != Vector2.Zero)
        {
            Stick.SetDeflection(Vector2.Normalize(deflection));
            stickDriven = true;
        }
        else if (stickDriven)
        {
            Stick.ReleaseStick();
            stickDriven = false;
        }
    }
}
