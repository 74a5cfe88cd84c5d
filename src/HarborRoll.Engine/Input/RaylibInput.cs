using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine;

/// <summary>
/// Input from the Raylib window. Call <see cref="BeginFrame"/> once per frame after the window has
/// polled its events (Raylib does that at the end of drawing).
/// <list type="bullet">
/// <item>Back key: Escape, or a gamepad's back (select) or B button.</item>
/// <item>Touches: the touch screen's points when Raylib reports any, otherwise the left mouse button as
/// one touch (finger 0); the pointer is the first touch, or the mouse cursor when nothing is held.</item>
/// <item>Accelerometer: emulated, the arrow keys / WASD and the gamepad's left stick tilt it smoothly
/// (<see cref="TiltEmulator"/>). The same keys are also reported as keys; the game picks which to use.</item>
/// <item>Screen size: the render size in pixels (full screen can report the windowed size as the screen size).</item>
/// </list>
/// Window positions are used as Raylib reports them; they match the render size on ordinary displays.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private const float StickDeadZone = 0.15f;
    private const int Gamepad = 0;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.C, KeyboardKey.C), (Key.P, KeyboardKey.P), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space), (Key.F11, KeyboardKey.F11), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.X, KeyboardKey.X),
        (Key.F, KeyboardKey.F),
    ];

    private readonly TouchTracker touches = new();
    private readonly TiltEmulator tilt = new();
    private readonly ButtonLatch[] keys = new ButtonLatch[KeyCount];
    private readonly bool[] queued = new bool[KeyCount];
    private ButtonLatch leftButton;
    private ButtonLatch rightButton;
    private bool pointerWasDown;
    private bool wasFocused = true;

    private static int KeyCount => Enum.GetValues<Key>().Length;

    public bool BackKeyDown { get; private set; }

    public bool BackKeyUp { get; private set; }

    public int TouchCount => touches.Count;

    public Vector3 Acceleration => tilt.Acceleration;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    public bool SecondaryClickedThisFrame { get; private set; }

    public Vector2 GamepadStick { get; private set; }

    public Touch GetTouch(int index) => touches.Touches[index];

    public bool KeyDown(Key key) => keys[(int)key].Down;

    public bool KeyUp(Key key) => keys[(int)key].Up;

    public bool KeyHeld(Key key) => keys[(int)key].Held;

    /// <summary>True when the window has the input focus and is not minimised (read each frame).</summary>
    public bool Focused => wasFocused;

    public void BeginFrame(float deltaTime)
    {
        ScreenWidth = Raylib.GetRenderWidth();
        ScreenHeight = Raylib.GetRenderHeight();

        // Raylib queues every key press of the frame, also those already released again: a tap shorter
        // than a frame is in the queue though the key reads as up.
        Array.Clear(queued);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (key, rl) in KeyMap)
            {
                if ((int)rl == code)
                {
                    queued[(int)key] = true;
                }
            }
        }
        // Losing the focus lets go of every key and button (the window no longer hears their release).
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        foreach (var (key, rl) in KeyMap)
        {
            int i = (int)key;
            if (focused)
            {
                keys[i].Update(Raylib.IsKeyDown(rl), queued[i]);
            }
            else
            {
                keys[i].Release();
            }
        }

        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        BackKeyDown = keys[(int)Key.Escape].Down
            || (pad && (Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.MiddleLeft) || Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.RightFaceRight)));
        BackKeyUp = keys[(int)Key.Escape].Up
            || (pad && (Raylib.IsGamepadButtonReleased(Gamepad, GamepadButton.MiddleLeft) || Raylib.IsGamepadButtonReleased(Gamepad, GamepadButton.RightFaceRight)));

        GamepadStick = pad ? ApplyDeadZone(new Vector2(
            Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY)), StickDeadZone) : Vector2.Zero;

        var target = TiltEmulator.TargetFrom(
            keys[(int)Key.Left].Held || keys[(int)Key.A].Held, keys[(int)Key.Right].Held || keys[(int)Key.D].Held,
            keys[(int)Key.Up].Held || keys[(int)Key.W].Held, keys[(int)Key.Down].Held || keys[(int)Key.S].Held, GamepadStick);
        tilt.Update(target, deltaTime);

        var mouse = Raylib.GetMousePosition();
        bool leftPressed = MouseButtonEvents.TakePresses(MouseButton.Left) > 0;
        touches.Begin();
        int points = Raylib.GetTouchPointCount();
        if (points > 0)
        {
            for (int i = 0; i < points; i++)
            {
                touches.Held(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
            }
        }
        else if (focused)
        {
            // A click released within the frame holds the pointer down for this frame and lifts it in the next.
            leftButton.Update(Raylib.IsMouseButtonDown(MouseButton.Left), leftPressed);
            if (leftButton.Held)
            {
                touches.Held(0, mouse);
            }
        }
        else
        {
            leftButton.Release();
        }
        // Losing the focus (another window came up) cancels touches in progress, as a phone does.
        touches.End(cancel: wasFocused && !focused);
        wasFocused = focused;

        bool pointerNow = touches.Count > 0 && touches.Touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        PointerPosition = touches.Count > 0 ? touches.Touches[0].Position : mouse;
        PointerPressedThisFrame = pointerNow && !pointerWasDown;
        PointerReleasedThisFrame = !pointerNow && pointerWasDown;
        PointerDown = pointerNow;
        pointerWasDown = pointerNow;
        // A right click is a click of its own, taken when the button comes up (as a left click is).
        bool rightPressed = MouseButtonEvents.TakePresses(MouseButton.Right) > 0;
        if (focused)
        {
            rightButton.Update(Raylib.IsMouseButtonDown(MouseButton.Right), rightPressed);
        }
        else
        {
            rightButton.Release();
        }
        SecondaryClickedThisFrame = points == 0 && rightButton.Up;
    }

    /// <summary>Zero inside the dead zone, then rescaled so the edge of the zone reads 0 and full tilt 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float len = stick.Length();
        if (!(len > deadZone))
        {
            return Vector2.Zero;
        }
        float scaled = Math.Min(1f, (len - deadZone) / (1f - deadZone));
        return stick / len * scaled;
    }
}
