/*
 * Polls Raylib once per frame in BeginFrame and keeps the readings as a snapshot, which the
 * pointer, touch, back-key and screen-size properties return until the next call. The touch is
 * built from the same mouse readings as the pointer, so the two agree within a frame. KeyDown,
 * KeyUp and KeyHeld bypass the snapshot: they translate the key through Map and ask Raylib at the
 * moment of the call.
 */
using System.Numerics;
using Raylib_cs;

namespace HarborRoll.Engine.Hosting;

/// <summary>
/// Plain window input: the mouse's left button as a single touch, Escape as the back key, the
/// keyboard keys the game reads. No tilt and no gamepad.
/// </summary>
internal sealed class FallbackDesktopInput : IInputBackend
{
    /// <summary>
    /// Stays set through the release frame as Ended, so TouchCount falls to 0 one frame after the
    /// button goes up.
    /// </summary>
    private Touch? touch;
    private Vector2 lastPointer;

    public bool BackKeyDown { get; private set; }

    public bool BackKeyUp { get; private set; }

    public int TouchCount => touch == null ? 0 : 1;

    public Vector3 Acceleration => Vector3.Zero;

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    public Vector2 GamepadStick => Vector2.Zero;

    /// <summary>
    /// Throws for a nonzero index or when no touch exists, so check TouchCount first.
    /// </summary>
    public Touch GetTouch(int index) => index == 0 && touch is { } t ? t : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// A key that Map does not list gives null and reads as not pressed.
    /// </summary>
    public bool KeyDown(Key key) => Map(key) is { } k && Raylib.IsKeyPressed(k);

    public bool KeyUp(Key key) => Map(key) is { } k && Raylib.IsKeyReleased(k);

    public bool KeyHeld(Key key) => Map(key) is { } k && Raylib.IsKeyDown(k);

    public void BeginFrame(float deltaTime)
    {
        ScreenWidth = Raylib.GetRenderWidth();
        ScreenHeight = Raylib.GetRenderHeight();
        BackKeyDown = Raylib.IsKeyPressed(KeyboardKey.Escape);
        BackKeyUp = Raylib.IsKeyReleased(KeyboardKey.Escape);
        PointerPosition = Raylib.GetMousePosition();
        PointerPressedThisFrame = Raylib.IsMouseButtonPressed(MouseButton.Left);
        PointerReleasedThisFrame = Raylib.IsMouseButtonReleased(MouseButton.Left);
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Press is tested before PointerDown because the button also reads as down on that frame,
        // which would hide Began.
        if (PointerPressedThisFrame)
        {
            touch = new Touch(0, PointerPosition, TouchPhase.Began);
        }
        else if (PointerReleasedThisFrame)
        {
            touch = new Touch(0, PointerPosition, TouchPhase.Ended);
        }
        else if (PointerDown)
        {
            // Exact comparison: held at (100, 50) twice is Stationary, then (101, 50) is Moved.
            touch = new Touch(0, PointerPosition, PointerPosition == lastPointer ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        else
        {
            touch = null;
        }
        // Stored last; any earlier and a held touch would always compare equal and never be Moved.
        lastPointer = PointerPosition;
    }

    private static KeyboardKey? Map(Key key) => key switch
    {
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.A => KeyboardKey.A,
        Key.D => KeyboardKey.D,
        Key.W => KeyboardKey.W,
        Key.S => KeyboardKey.S,
        Key.C => KeyboardKey.C,
        Key.P => KeyboardKey.P,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Space => KeyboardKey.Space,
        Key.F11 => KeyboardKey.F11,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => null,
    };
}
