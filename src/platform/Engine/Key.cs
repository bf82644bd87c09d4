/*
 * Input scripts must spell these names exactly; None, meaning no key, stays first.
 */
namespace Ferry.Engine;

/// <summary>Keys the engine knows.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Escape,
    Tab,
    Backspace,
    A,
    D,
    P,
    R,
    S,
    W,
}
