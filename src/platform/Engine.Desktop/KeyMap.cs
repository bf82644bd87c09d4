/*
 * Pairs Raylib's keyboard keys with the engine's own, as a fixed list to be walked pair by pair.
 */
using Raylib_cs;

namespace Ferry.Engine.Desktop;

/// <summary>Which window keys stand for which engine keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Several window keys may share an engine key: Enter and KpEnter both give Key.Enter, so a
    /// reader can meet it twice.
    /// </summary>
    public static readonly IReadOnlyList<(KeyboardKey Window, Key Engine)> Keys =
    [
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.W, Key.W),
    ];
}
