using System.Numerics;

namespace HarborRoll.Engine.UI;

/// <summary>
/// Turns pointer input into button presses, slider drags and joystick moves, before the updates.
/// <para>
/// Every touch of the input backend is a pointer of its own (the desktop makes one from the left mouse
/// button). A touch that begins over a control captures it: a button is pressed, a slider follows the
/// touch along its track, a joystick deflects towards it. When the touch ends the captured button is
/// released, and clicked when the touch ended over it; a canceled touch releases without a click. A
/// touch that disappears without an ended phase counts as ended where it was last seen. The control
/// under a touch is the topmost UI object under it that catches pointers (a control, or an image that
/// is not fully transparent), handed up to the nearest enabled control among its ancestors; an image
/// without a control above it (a panel, a pop-up's backdrop) swallows the touch. Buttons that are not
/// interactable swallow it too.
/// </para>
/// A gamepad stick drives every joystick on screen that no touch is holding.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private const float StickDeadZone = 0.2f;

    private static SceneObject? selectedControl;

    private readonly UiLayout layout = new();
    private readonly Dictionary<int, Capture> captures = new();
    private readonly List<int> seen = new();
    private readonly List<int> vanished = new();
    private readonly HashSet<Joystick> stickDriven = new(ReferenceEqualityComparer.Instance);
    private Button? hovered;

    /// <summary>The control pressed last (the currently selected control); null once it is destroyed.</summary>
    public static SceneObject? SelectedControl
    {
        get => selectedControl != null && !selectedControl.IsDestroyed ? selectedControl : null;
        internal set => selectedControl = value;
    }

    /// <summary>The layout of the last pass (in the input's screen size).</summary>
    public UiLayout Layout => layout;

    public void BeforeUpdate(float deltaTime)
    {
        if (!EngineRuntime.HasCurrent)
        {
            return;
        }
        var runtime = EngineRuntime.Current;
        var input = runtime.Input;
        layout.Build(runtime.Scenes.Running, input.ScreenWidth, input.ScreenHeight);

        UpdateHover(input.PointerPosition);

        seen.Clear();
        int count = input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = input.GetTouch(i);
            if (seen.Contains(touch.FingerId))
            {
                continue;
            }
            seen.Add(touch.FingerId);
            HandleTouch(touch);
        }

        // A captured touch that is no longer reported ended where it was last seen.
        vanished.Clear();
        foreach (var id in captures.Keys)
        {
            if (!seen.Contains(id))
            {
                vanished.Add(id);
            }
        }
        foreach (var id in vanished)
        {
            var capture = captures[id];
            ReleaseCapture(id, capture.LastPosition, click: true);
        }

        if (input.SecondaryClickedThisFrame && HitTest(layout, input.PointerPosition) is Button { Interactable: true } clicked)
        {
            clicked.OnSecondaryClick.Invoke();
        }

        DriveJoysticksFromStick(input.GamepadStick);
    }

    public void AfterUpdate(float deltaTime)
    {
    }

    /// <summary>The control that a touch at <paramref name="point"/> would reach in the last layout, or null.</summary>
    public Component? ControlAt(Vector2 point) => HitTest(layout, point);

    /// <summary>
    /// The control a pointer at <paramref name="point"/> reaches: the topmost object under it that catches
    /// pointers, handed up to the nearest enabled control; null when nothing catches it or the catching
    /// object has no usable control above it.
    /// </summary>
    public static Component? HitTest(UiLayout layout, Vector2 point)
    {
        var nodes = layout.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!node.Rect.Contains(point) || !CatchesPointer(node))
            {
                continue;
            }
            for (int n = i; n >= 0; n = nodes[n].Parent)
            {
                var control = nodes[n].Control;
                if (control == null || !control.IsActiveAndEnabled)
                {
                    continue;
                }
                if (control is Button { Interactable: false })
                {
                    return null;
                }
                return control;
            }
            return null;
        }
        return null;
    }

    /// <summary>Slider value for a pointer at <paramref name="point"/> over a slider laid out in <paramref name="rect"/>.</summary>
    public static float SliderValueAt(Slider slider, ScreenRect rect, Vector2 point)
    {
        float knob = rect.Height * 0.5f;
        float left = rect.X + knob;
        float width = rect.Width - 2f * knob;
        float t = width > 0f ? Math.Clamp((point.X - left) / width, 0f, 1f) : 0f;
        return slider.Min + (slider.Max - slider.Min) * t;
    }

    private static bool CatchesPointer(in UiNode node)
    {
        if (node.Control != null && node.Control.IsActiveAndEnabled)
        {
            return true;
        }
        var image = node.Image;
        return image != null && image.IsActiveAndEnabled && image.BlocksPointer && (image.Color.A > 0.01f || image.Swatch != null);
    }

    private void UpdateHover(Vector2 pointer)
    {
        var over = HitTest(layout, pointer) as Button;
        if (over == hovered)
        {
            return;
        }
        if (hovered != null)
        {
            hovered.IsHovered = false;
        }
        hovered = over;
        if (over != null)
        {
            over.IsHovered = true;
        }
    }

    private void HandleTouch(Touch touch)
    {
        bool captured = captures.TryGetValue(touch.FingerId, out var capture);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (captured)
                {
                    // A new touch with the id of one we still hold: the old one ended unseen.
                    ReleaseCapture(touch.FingerId, capture.LastPosition, click: true);
                }
                Begin(touch);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (captured)
                {
                    captures[touch.FingerId] = capture with { LastPosition = touch.Position };
                    Drag(capture.Control, touch.Position);
                }
                break;
            case TouchPhase.Ended:
                if (captured)
                {
                    ReleaseCapture(touch.FingerId, touch.Position, click: true);
                }
                break;
            case TouchPhase.Canceled:
                if (captured)
                {
                    ReleaseCapture(touch.FingerId, touch.Position, click: false);
                }
                break;
        }
    }

    private void Begin(Touch touch)
    {
        var control = HitTest(layout, touch.Position);
        if (control == null || IsHeldByAnotherTouch(control))
        {
            return;
        }
        switch (control)
        {
            case Button button:
                button.Press();
                if (!button.IsPressed)
                {
                    return;
                }
                break;
            case Slider slider:
                SelectedControl = slider.Owner;
                slider.IsDragging = true;
                break;
            case Joystick joystick:
                joystick.IsHeld = true;
                stickDriven.Remove(joystick);
                break;
        }
        captures[touch.FingerId] = new Capture(control, touch.Position);
        Drag(control, touch.Position);
    }

    private bool IsHeldByAnotherTouch(Component control)
    {
        foreach (var c in captures.Values)
        {
            if (ReferenceEquals(c.Control, control))
            {
                return true;
            }
        }
        return false;
    }

    private void Drag(Component control, Vector2 point)
    {
        if (control.IsDestroyed || !layout.TryGetRect(control.Owner, out var rect))
        {
            return;
        }
        switch (control)
        {
            case Slider slider:
                slider.Value = SliderValueAt(slider, rect, point);
                break;
            case Joystick joystick:
                joystick.SetDeflection(Joystick.DeflectionFor(rect, point));
                break;
        }
    }

    private void ReleaseCapture(int fingerId, Vector2 point, bool click)
    {
        var capture = captures[fingerId];
        captures.Remove(fingerId);
        switch (capture.Control)
        {
            case Button button:
                if (button.IsDestroyed || button.Owner.IsDestroyed)
                {
                    button.CancelPress();
                    return;
                }
                bool over = layout.TryGetRect(button.Owner, out var rect) && rect.Contains(point);
                button.Release(click && over);
                break;
            case Slider slider:
                slider.IsDragging = false;
                break;
            case Joystick joystick:
                joystick.IsHeld = false;
                joystick.ReleaseStick();
                break;
        }
    }

    private void DriveJoysticksFromStick(Vector2 stick)
    {
        if (stickDriven.Count > 0)
        {
            stickDriven.RemoveWhere(static j => j.IsDestroyed);
        }
        bool deflected = stick.Length() > StickDeadZone;
        var nodes = layout.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Control is not Joystick joystick || joystick.IsHeld || !joystick.IsActiveAndEnabled)
            {
                continue;
            }
            if (deflected)
            {
                joystick.SetDeflection(stick);
                stickDriven.Add(joystick);
            }
            else if (stickDriven.Remove(joystick))
            {
                joystick.ReleaseStick();
            }
        }
    }

    private readonly record struct Capture(Component Control, Vector2 LastPosition);
}
