using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>Where input comes from: the desktop window, or a script in the headless host.</summary>
public interface IInputBackend
{
    /// <summary>Reads the devices for the frame about to run.</summary>
    void BeginFrame(float deltaTime);

    bool BackKeyDown { get; }

    bool BackKeyUp { get; }

    int TouchCount { get; }

    Touch GetTouch(int index);

    /// <summary>Accelerometer reading: x across the screen, y along it (about -1..1 each).</summary>
    Vector3 Acceleration { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    bool KeyDown(Key key);

    bool KeyUp(Key key);

    bool KeyHeld(Key key);

    /// <summary>Pointer (mouse or first finger) position in pixels.</summary>
    Vector2 PointerPosition { get; }

    bool PointerDown { get; }

    bool PointerPressedThisFrame { get; }

    bool PointerReleasedThisFrame { get; }

    /// <summary>The secondary (right) mouse button was clicked in this frame, at <see cref="PointerPosition"/>.</summary>
    bool SecondaryClickedThisFrame => false;

    /// <summary>The window has the input focus and is not minimised (always true without a window).</summary>
    bool Focused => true;

    /// <summary>Left stick of a gamepad, each axis -1..1; zero when none is connected.</summary>
    Vector2 GamepadStick { get; }
}
