using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>The current frame's input, for components.</summary>
public static class Input
{
    private static IInputBackend Backend => EngineRuntime.Current.Input;

    /// <summary>The back key (Escape, or a gamepad's back button) went down this frame.</summary>
    public static bool BackKeyDown => Backend.BackKeyDown;

    /// <summary>The back key was released this frame.</summary>
    public static bool BackKeyUp => Backend.BackKeyUp;

    public static int TouchCount => Backend.TouchCount;

    public static Touch GetTouch(int index) => Backend.GetTouch(index);

    public static Vector3 Acceleration => Backend.Acceleration;

    public static int ScreenWidth => Backend.ScreenWidth;

    public static int ScreenHeight => Backend.ScreenHeight;

    public static bool GetKeyDown(Key key) => Backend.KeyDown(key);

    public static bool GetKey(Key key) => Backend.KeyHeld(key);

    public static Vector2 PointerPosition => Backend.PointerPosition;

    public static bool PointerDown => Backend.PointerDown;

    public static Vector2 GamepadStick => Backend.GamepadStick;

    /// <summary>The window has the input focus and is not minimised.</summary>
    public static bool Focused => Backend.Focused;
}
