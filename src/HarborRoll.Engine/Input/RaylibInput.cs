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
    ];

    private readonly TouchTracker touches = new();
    private readonly TiltEmulator tilt = new();
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly bool[] held = new bool[KeyCount];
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

    public bool KeyDown(Key key) => down[(int)key];

    public bool KeyUp(Key key) => up[(int)key];

    public bool KeyHeld(Key key) => held[(int)key];

    public void BeginFrame(float deltaTime)
    {
        ScreenWidth = Raylib.GetRenderWidth();
        ScreenHeight = Raylib.GetRenderHeight();

        foreach (var (key, rl) in KeyMap)
        {
            int i = (int)key;
            down[i] = Raylib.IsKeyPressed(rl);
            up[i] = Raylib.IsKeyReleased(rl);
            held[i] = Raylib.IsKeyDown(rl);
        }

        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        BackKeyDown = down[(int)Key.Escape]
            || (pad && (Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.MiddleLeft) || Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.RightFaceRight)));
        BackKeyUp = up[(int)Key.Escape]
            || (pad && (Raylib.IsGamepadButtonReleased(Gamepad, GamepadButton.MiddleLeft) || Raylib.IsGamepadButtonReleased(Gamepad, GamepadButton.RightFaceRight)));

        GamepadStick = pad ? ApplyDeadZone(new Vector2(
            Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY)), StickDeadZone) : Vector2.Zero;

        var target = TiltEmulator.TargetFrom(
            held[(int)Key.Left] || held[(int)Key.A], held[(int)Key.Right] || held[(int)Key.D],
            held[(int)Key.Up] || held[(int)Key.W], held[(int)Key.Down] || held[(int)Key.S], GamepadStick);
        tilt.Update(target, deltaTime);

        var mouse = Raylib.GetMousePosition();
        touches.Begin();
        int points = Raylib.GetTouchPointCount();
        if (points > 0)
        {
            for (int i = 0; i < points; i++)
            {
                touches.Held(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
            }
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            touches.Held(0, mouse);
        }
        // Losing the focus (another window came up) cancels touches in progress, as a phone does.
        bool focused = Raylib.IsWindowFocused();
        touches.End(cancel: wasFocused && !focused);
        wasFocused = focused;

        bool pointerNow = touches.Count > 0 && touches.Touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        PointerPosition = touches.Count > 0 ? touches.Touches[0].Position : mouse;
        PointerPressedThisFrame = pointerNow && !pointerWasDown;
        PointerReleasedThisFrame = !pointerNow && pointerWasDown;
        PointerDown = pointerNow;
        pointerWasDown = pointerNow;
        // A right click is a click of its own, taken when the button comes up (as a left click is).
        SecondaryClickedThisFrame = points == 0 && Raylib.IsMouseButtonReleased(MouseButton.Right);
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
