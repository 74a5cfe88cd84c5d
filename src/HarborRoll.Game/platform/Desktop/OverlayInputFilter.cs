using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>
/// The game's view of the input while overlays are up: a full-window advert or game-service screen
/// takes every click, touch and key, so the scene under it sees nothing (the back key that closes a
/// video must not also quit the home screen). A press that was still held when the screen closed
/// stays hidden until it is released. The overlays read <see cref="Inner"/> directly.
/// </summary>
public sealed class OverlayInputFilter : IInputBackend
{
    private readonly OverlayStack overlays;
    private bool blocked;
    private bool holdPointer;

    public OverlayInputFilter(IInputBackend inner, OverlayStack overlays)
    {
        Inner = inner;
        this.overlays = overlays;
    }

    /// <summary>The window's own input (the host may swap in its own device input after set-up).</summary>
    public IInputBackend Inner { get; set; }

    /// <summary>Whether the game's input is hidden in this frame.</summary>
    public bool Blocked => blocked;

    public void BeginFrame(float deltaTime)
    {
        Inner.BeginFrame(deltaTime);
        blocked = overlays.BlocksInput;
        if (blocked && Inner.PointerDown)
        {
            holdPointer = true;
        }
        else if (!Inner.PointerDown && !Inner.PointerReleasedThisFrame)
        {
            holdPointer = false;
        }
    }

    private bool HidePointer => blocked || holdPointer;

    public bool BackKeyDown => !blocked && Inner.BackKeyDown;

    public bool BackKeyUp => !blocked && Inner.BackKeyUp;

    public int TouchCount => HidePointer ? 0 : Inner.TouchCount;

    public Touch GetTouch(int index) => HidePointer ? throw new ArgumentOutOfRangeException(nameof(index)) : Inner.GetTouch(index);

    public Vector3 Acceleration => blocked ? Vector3.Zero : Inner.Acceleration;

    public int ScreenWidth => Inner.ScreenWidth;

    public int ScreenHeight => Inner.ScreenHeight;

    public bool KeyDown(Key key) => !blocked && Inner.KeyDown(key);

    public bool KeyUp(Key key) => !blocked && Inner.KeyUp(key);

    public bool KeyHeld(Key key) => !blocked && Inner.KeyHeld(key);

    public Vector2 PointerPosition => Inner.PointerPosition;

    public bool PointerDown => !HidePointer && Inner.PointerDown;

    public bool PointerPressedThisFrame => !HidePointer && Inner.PointerPressedThisFrame;

    public bool PointerReleasedThisFrame => !HidePointer && Inner.PointerReleasedThisFrame;

    public bool SecondaryClickedThisFrame => !HidePointer && Inner.SecondaryClickedThisFrame;

    public Vector2 GamepadStick => blocked ? Vector2.Zero : Inner.GamepadStick;

    public bool Focused => Inner.Focused;
}
