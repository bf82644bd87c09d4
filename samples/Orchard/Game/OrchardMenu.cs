namespace Ferry.Orchard;

/// <summary>
/// The pause menu without drawing: Esc opens and closes it, Up and Down mark "resume" or "quit",
/// Enter or Space takes the marked one, a click takes the one under the pointer.
/// </summary>
public sealed class OrchardMenu
{
    public bool IsOpen { get; private set; }

    /// <summary>True while "quit" is marked, false while "resume" is.</summary>
    public bool QuitMarked { get; private set; }

    /// <summary>One frame of input; true when it chose to quit. Choosing either closes the menu.</summary>
    /// <param name="clicked">The item under a click: false for resume, true for quit; null without one.</param>
    public bool Update(bool escape, bool up, bool down, bool take, bool? clicked)
    {
        if (!IsOpen)
        {
            IsOpen = escape;
            QuitMarked = false;
            return false;
        }
        if (escape || clicked == false || (take && !QuitMarked))
        {
            IsOpen = false;
            return false;
        }
        if (clicked == true || (take && QuitMarked))
        {
            IsOpen = false;
            return true;
        }
        if (up || down)
            QuitMarked = !QuitMarked;
        return false;
    }
}
