using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;

namespace HarborRoll.Game.Level;

/// <summary>
/// Desktop keys on top of the on-screen controls of a level: arrow keys and WASD hold the same four
/// direction buttons (a held key is a held button), C is the camera button and P the pause button.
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
            Follow(ref left, leftKey, manager.leftDown, manager.leftUp);
            Follow(ref right, rightKey, manager.rightDown, manager.rightUp);
            Follow(ref forward, forwardKey, manager.forwardDown, manager.forwardUp);
            Follow(ref backward, backwardKey, manager.backwardDown, manager.backwardUp);
        }

        if (Input.GetKeyDown(Key.C))
        {
            manager.CamChange();
        }
        if (Input.GetKeyDown(Key.P))
        {
            manager.forPause();
        }
    }

    private static void Follow(ref bool held, bool keyHeld, Action press, Action release)
    {
        if (keyHeld && !held)
        {
            held = true;
            press();
        }
        else if (!keyHeld && held)
        {
            held = false;
            release();
        }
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
