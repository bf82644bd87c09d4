namespace Ferry.SampleGame;

/// <summary>What the pause menu offers.</summary>
public enum PauseChoice
{
    Resume,
    Quit,
}

/// <summary>
/// The pause menu without drawing: Esc opens it and closes it again, Up and Down move between
/// its items, Enter or Space takes the marked one, and a click takes the item under the pointer.
/// </summary>
public sealed class PauseMenu
{
    /// <summary>The items in the order they are shown.</summary>
    public static IReadOnlyList<PauseChoice> Items { get; } = [PauseChoice.Resume, PauseChoice.Quit];

    public bool IsOpen { get; private set; }

    /// <summary>The marked item, which Enter takes.</summary>
    public PauseChoice Marked { get; private set; }

    /// <summary>Opens the menu with "Resume" marked.</summary>
    public void Open()
    {
        IsOpen = true;
        Marked = PauseChoice.Resume;
    }

    /// <summary>Takes one frame of input; the choice made in it, if any. A choice closes the menu.</summary>
    public PauseChoice? Update(PauseInput input)
    {
        if (!IsOpen)
        {
            if (input.Escape)
                Open();
            return null;
        }
        if (input.Escape)
            return Choose(PauseChoice.Resume);
        if (input.Clicked is { } clicked)
            return Choose(clicked);
        var at = Items.ToList().IndexOf(Marked);
        if (input.Up)
            Marked = Items[(at + Items.Count - 1) % Items.Count];
        if (input.Down)
            Marked = Items[(at + 1) % Items.Count];
        return input.Take ? Choose(Marked) : null;
    }

    private PauseChoice Choose(PauseChoice choice)
    {
        IsOpen = false;
        return choice;
    }
}

/// <summary>The pause menu's input of one frame; <see cref="Clicked"/> is the item under a click, if any.</summary>
public readonly record struct PauseInput(bool Escape = false, bool Up = false, bool Down = false, bool Take = false, PauseChoice? Clicked = null);
