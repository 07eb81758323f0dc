namespace Spireward.Engine;

/// <summary>Keyboard keys the game and its hosts use.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    W,
    A,
    S,
    D,
    Up,
    Down,
    Left,
    Right,
    F1,
    F11,
    F12,
    P,
    M,
}
