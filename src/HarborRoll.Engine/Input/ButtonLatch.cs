namespace HarborRoll.Engine;

/// <summary>
/// One key or button as the game sees it, frame by frame. The platform is polled once a frame, so a
/// press released before the next poll (a touchpad tap, a quick click, a key tapped by a fast finger)
/// leaves no trace in the held state. Given the presses that arrived since the last frame as well, the
/// latch reports such a press as held for one frame (down this frame, up the next), so that every press
/// is seen however short.
/// </summary>
public struct ButtonLatch
{
    private bool wasHeld;

    /// <summary>Went down this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>Came up this frame.</summary>
    public bool Up { get; private set; }

    /// <summary>Held in this frame (a press released within the frame counts as held for the frame).</summary>
    public bool Held { get; private set; }

    /// <summary>Takes the frame's reading: whether the button is down now, and whether a press arrived
    /// since the last reading (whether or not it has been released since).</summary>
    public void Update(bool heldNow, bool pressedSinceLastFrame)
    {
        bool held = heldNow || pressedSinceLastFrame;
        Down = pressedSinceLastFrame || (held && !wasHeld);
        // Released since the last frame, or released and pressed again within it.
        Up = wasHeld && (!held || pressedSinceLastFrame);
        Held = held;
        wasHeld = held;
    }

    /// <summary>Lets go at once without a release edge (the window lost the focus: the press is called
    /// off rather than completed, so it neither clicks nor counts as the key coming up).</summary>
    public void Release()
    {
        Down = false;
        Up = false;
        Held = false;
        wasHeld = false;
    }
}
