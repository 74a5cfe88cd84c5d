using System.Numerics;
using HarborRoll.Engine;

namespace HarborRoll.Game.Platform.Desktop;

/// <summary>The frame's input as the overlays see it, read from the window's own input before the game's filter.</summary>
public readonly record struct OverlayInput(Vector2 Pointer, bool PointerDown, bool PointerPressed, bool PointerReleased, bool BackPressed, bool ConfirmPressed)
{
    public static OverlayInput From(IInputBackend raw) => new(
        raw.PointerPosition,
        raw.PointerDown,
        raw.PointerPressedThisFrame,
        raw.PointerReleasedThisFrame,
        raw.BackKeyDown,
        raw.KeyDown(Key.Enter) || raw.KeyDown(Key.Space));
}
