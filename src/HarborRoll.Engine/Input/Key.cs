namespace HarborRoll.Engine;

/// <summary>Keyboard keys the game reads (besides the back key).</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    C,
    P,
    Escape,
    Enter,
    Space,
    F11,
    LeftAlt,
    RightAlt,
    X,
    F,
}
