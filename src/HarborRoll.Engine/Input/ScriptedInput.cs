using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>
/// Input for the headless host: tests and the route bot say what happens in the next frame. A key
/// press goes down in one frame and stays held until released; touches are given per frame.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();
    private readonly HashSet<Key> queuedDown = new();
    private readonly HashSet<Key> queuedUp = new();
    private readonly List<Touch> touches = new();
    private readonly List<Touch> queuedTouches = new();
    private bool queuedBackDown;
    private bool queuedBackUp;
    private bool pointerWasDown;
    private Vector2? queuedRightClick;

    public ScriptedInput(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public bool BackKeyDown { get; private set; }

    public bool BackKeyUp { get; private set; }

    public int TouchCount => touches.Count;

    public Vector3 Acceleration { get; set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public Vector2 PointerPosition { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    public bool SecondaryClickedThisFrame { get; private set; }

    public Vector2 GamepadStick { get; set; }

    /// <summary>Whether the window has the focus (tests take it away to see the game react).</summary>
    public bool Focused { get; set; } = true;

    public Touch GetTouch(int index) => touches[index];

    public bool KeyDown(Key key) => down.Contains(key);

    public bool KeyUp(Key key) => up.Contains(key);

    public bool KeyHeld(Key key) => held.Contains(key);

    /// <summary>The back key goes down in the next frame and comes up in the frame after.</summary>
    public void TapBack()
    {
        queuedBackDown = true;
    }

    /// <summary>The back key comes up in the next frame (without a down first).</summary>
    public void ReleaseBack() => queuedBackUp = true;

    /// <summary>A right click at <paramref name="position"/> in the next frame.</summary>
    public void RightClick(Vector2 position)
    {
        queuedRightClick = position;
    }

    public void PressKey(Key key) => queuedDown.Add(key);

    public void ReleaseKey(Key key) => queuedUp.Add(key);

    /// <summary>Touches seen in the next frame (the first one also drives the pointer).</summary>
    public void SetTouches(params Touch[] next)
    {
        queuedTouches.Clear();
        queuedTouches.AddRange(next);
    }

    public void BeginFrame(float deltaTime)
    {
        down.Clear();
        up.Clear();
        foreach (var k in queuedDown)
        {
            if (held.Add(k))
            {
                down.Add(k);
            }
        }
        foreach (var k in queuedUp)
        {
            if (held.Remove(k))
            {
                up.Add(k);
            }
        }
        queuedDown.Clear();
        queuedUp.Clear();

        BackKeyUp = queuedBackUp || BackKeyDown;
        BackKeyDown = queuedBackDown;
        queuedBackDown = false;
        queuedBackUp = false;

        touches.Clear();
        touches.AddRange(queuedTouches);
        queuedTouches.Clear();
        bool pointerNow = touches.Count > 0 && touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        if (touches.Count > 0)
        {
            PointerPosition = touches[0].Position;
        }
        PointerPressedThisFrame = pointerNow && !pointerWasDown;
        PointerReleasedThisFrame = !pointerNow && pointerWasDown;
        PointerDown = pointerNow;
        pointerWasDown = pointerNow;
        SecondaryClickedThisFrame = queuedRightClick.HasValue;
        if (queuedRightClick is { } click)
        {
            PointerPosition = click;
        }
        queuedRightClick = null;
    }
}
