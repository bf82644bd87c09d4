namespace Ferry.Engine;

/// <summary>Keys the engine knows. New keys are added at the end, so a stored value keeps its key.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,

    /// <summary>The left arrow key.</summary>
    Left,

    /// <summary>The right arrow key.</summary>
    Right,

    /// <summary>The up arrow key.</summary>
    Up,

    /// <summary>The down arrow key.</summary>
    Down,

    /// <summary>The Space key.</summary>
    Space,

    /// <summary>The Enter key.</summary>
    Enter,

    /// <summary>The Escape key.</summary>
    Escape,

    /// <summary>The Tab key.</summary>
    Tab,

    /// <summary>The Backspace key.</summary>
    Backspace,

    /// <summary>The A key.</summary>
    A,

    /// <summary>The D key.</summary>
    D,

    /// <summary>The P key.</summary>
    P,

    /// <summary>The R key.</summary>
    R,

    /// <summary>The S key.</summary>
    S,

    /// <summary>The W key.</summary>
    W,

    /// <summary>The B key.</summary>
    B,

    /// <summary>The C key.</summary>
    C,

    /// <summary>The E key.</summary>
    E,

    /// <summary>The F key.</summary>
    F,

    /// <summary>The G key.</summary>
    G,

    /// <summary>The H key.</summary>
    H,

    /// <summary>The I key.</summary>
    I,

    /// <summary>The J key.</summary>
    J,

    /// <summary>The K key.</summary>
    K,

    /// <summary>The L key.</summary>
    L,

    /// <summary>The M key.</summary>
    M,

    /// <summary>The N key.</summary>
    N,

    /// <summary>The O key.</summary>
    O,

    /// <summary>The Q key.</summary>
    Q,

    /// <summary>The T key.</summary>
    T,

    /// <summary>The U key.</summary>
    U,

    /// <summary>The V key.</summary>
    V,

    /// <summary>The X key.</summary>
    X,

    /// <summary>The Y key.</summary>
    Y,

    /// <summary>The Z key.</summary>
    Z,

    /// <summary>The 0 key of the main keyboard.</summary>
    Digit0,

    /// <summary>The 1 key of the main keyboard.</summary>
    Digit1,

    /// <summary>The 2 key of the main keyboard.</summary>
    Digit2,

    /// <summary>The 3 key of the main keyboard.</summary>
    Digit3,

    /// <summary>The 4 key of the main keyboard.</summary>
    Digit4,

    /// <summary>The 5 key of the main keyboard.</summary>
    Digit5,

    /// <summary>The 6 key of the main keyboard.</summary>
    Digit6,

    /// <summary>The 7 key of the main keyboard.</summary>
    Digit7,

    /// <summary>The 8 key of the main keyboard.</summary>
    Digit8,

    /// <summary>The 9 key of the main keyboard.</summary>
    Digit9,

    /// <summary>The F1 key.</summary>
    F1,

    /// <summary>The F2 key.</summary>
    F2,

    /// <summary>The F3 key.</summary>
    F3,

    /// <summary>The F4 key.</summary>
    F4,

    /// <summary>The F5 key.</summary>
    F5,

    /// <summary>The F6 key.</summary>
    F6,

    /// <summary>The F7 key.</summary>
    F7,

    /// <summary>The F8 key.</summary>
    F8,

    /// <summary>The F9 key.</summary>
    F9,

    /// <summary>The F10 key.</summary>
    F10,

    /// <summary>The F11 key.</summary>
    F11,

    /// <summary>The F12 key.</summary>
    F12,

    /// <summary>The left Shift key.</summary>
    LeftShift,

    /// <summary>The right Shift key.</summary>
    RightShift,

    /// <summary>The left Control key.</summary>
    LeftControl,

    /// <summary>The right Control key.</summary>
    RightControl,

    /// <summary>The left Alt key.</summary>
    LeftAlt,

    /// <summary>The right Alt key.</summary>
    RightAlt,

    /// <summary>The Home key.</summary>
    Home,

    /// <summary>The End key.</summary>
    End,

    /// <summary>The Page Up key.</summary>
    PageUp,

    /// <summary>The Page Down key.</summary>
    PageDown,

    /// <summary>The Insert key.</summary>
    Insert,

    /// <summary>The Delete key.</summary>
    Delete,

    /// <summary>The - key.</summary>
    Minus,

    /// <summary>The = key.</summary>
    Equals,

    /// <summary>The , key.</summary>
    Comma,

    /// <summary>The . key.</summary>
    Period,

    /// <summary>The / key.</summary>
    Slash,

    /// <summary>The ; key.</summary>
    Semicolon,

    /// <summary>The ' key.</summary>
    Apostrophe,

    /// <summary>The [ key.</summary>
    LeftBracket,

    /// <summary>The ] key.</summary>
    RightBracket,

    /// <summary>The \ key.</summary>
    Backslash,

    /// <summary>The ` key, left of 1.</summary>
    Grave,
}
