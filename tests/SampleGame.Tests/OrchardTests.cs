/*
 * Drives the orchard's logic by hand: maps are parsed from text, a play is stepped at 30 frames a
 * second, and the menu is given key states directly. Map and walking tests share one small map,
 * where x is the column and y the row, both from 0, with y growing downwards. Play and menu keep
 * their state between calls, so the steps inside those tests depend on their order.
 */
using System.Numerics;
using Ferry.Orchard;

namespace Ferry.SampleGame.Tests;

/// <summary>The orchard's map, walking and picking, and its pause menu, without a host.</summary>
public sealed class OrchardTests
{
    private const string Small = """
        TTTTTT
        T@.a~T
        Ta.=bT
        TTTTTT
        """;

    [Fact]
    public void The_map_reads_its_ground_apples_and_start()
    {
        // A byte order mark and carriage returns must not count as cells, or the rows would no
        // longer be 6 wide.
        var map = OrchardMap.Parse("\uFEFF" + Small.Replace("\n", "\r\n", StringComparison.Ordinal));

        Assert.Equal((6, 4), (map.Columns, map.Rows));
        Assert.Equal((1, 1), map.Start);
        // Apples are listed row by row, so (3, 1) comes before (1, 2).
        Assert.Equal([(3, 1), (1, 2)], map.Apples);
        Assert.Equal((Ground.Water, Ground.Path, Ground.Bush, Ground.Tree), (map[4, 1], map[3, 2], map[4, 2], map[0, 0]));
        // An apple's cell can be walked on, and column -1 gives false instead of throwing.
        Assert.Equal((true, true, false, false, false), (map.Walkable(1, 2), map.Walkable(3, 2), map.Walkable(4, 1), map.Walkable(4, 2), map.Walkable(-1, 1)));
    }

    [Theory]
    [InlineData("T@T\nTT", "row 2 has 2 cells; the first has 3")]
    [InlineData("T@x", "row 1, column 3: 'x' is no kind of ground")]
    [InlineData("T..", "the map has no start ('@')")]
    [InlineData("@.@", "row 1, column 3: a second start")]
    [InlineData("\n\n", "the map has no rows")]
    public void A_broken_map_says_where(string text, string message)
    {
        // Messages count from 1: the 'x' at index 2 of "T@x" is reported in column 3.
        Assert.Equal(message, Assert.Throws<FormatException>(() => OrchardMap.Parse(text)).Message);
    }

    [Fact]
    public void The_chick_picks_the_apples_is_stopped_by_water_and_slides_along_walls()
    {
        var play = new OrchardPlay(OrchardMap.Parse(Small));

        // Two seconds to the right from (1.5, 1.5) take the apple at x 3; the other is left, so
        // the play is not won.
        var events = Walk(play, 60, 1, 0);
        Assert.Equal((PlayEvents.Picked, 1, false), (events, play.Picked, play.Won));
        // Stopped short of the water: its right side reaches the cell at x 4 no further.
        Assert.InRange(play.Position.X, 4 - OrchardPlay.Radius - 0.2f, 4 - OrchardPlay.Radius);

        // Up and to the left into the corner: the trees above stop the climb, and it still moves left.
        Walk(play, 30, -1, -1);
        Assert.InRange(play.Position.Y, 1 + OrchardPlay.Radius, 1 + OrchardPlay.Radius + 0.2f);
        Assert.InRange(play.Position.X, 1 + OrchardPlay.Radius, 1 + OrchardPlay.Radius + 0.2f);
        Assert.True(play.FacingLeft);

        // The last apple, below in row 2, raises both flags.
        Assert.Equal(PlayEvents.Picked | PlayEvents.AllPicked, Walk(play, 15, 0, 1));
        Assert.True(play.Won);
        // Again starts the play over; without walking, the chick stands in the middle of cell (1,
        // 1), hence 1.5.
        play.Update(1 / 30f, new WalkInput(0, 0, Again: true));
        Assert.Equal((0, 2, new Vector2(1.5f, 1.5f)), (play.Picked, play.ApplesLeft.Count, play.Position));
    }

    private static PlayEvents Walk(OrchardPlay play, int frames, float x, float y)
    {
        // The frames' flags are joined, so a pick in an early frame still shows after later ones.
        var events = PlayEvents.None;
        for (var i = 0; i < frames; i++)
            events |= play.Update(1 / 30f, new WalkInput(x, y));
        return events;
    }

    [Fact]
    public void The_pause_menu_opens_on_escape_and_resumes_or_quits()
    {
        var menu = new OrchardMenu();

        // A closed menu ignores take; a result of true means quit.
        Assert.False(menu.Update(escape: false, up: false, down: false, take: true, clicked: null));
        Assert.False(menu.IsOpen);
        menu.Update(escape: true, up: false, down: false, take: false, clicked: null);
        Assert.True(menu.IsOpen);
        menu.Update(escape: false, up: false, down: true, take: false, clicked: null);
        Assert.True(menu.QuitMarked);
        Assert.True(menu.Update(escape: false, up: false, down: false, take: true, clicked: null));
        Assert.False(menu.IsOpen);

        menu.Update(escape: true, up: false, down: false, take: false, clicked: null);
        // Opening again takes the mark off quit.
        Assert.False(menu.QuitMarked);
        Assert.False(menu.Update(escape: true, up: false, down: false, take: false, clicked: null));
        Assert.False(menu.IsOpen);
        menu.Update(escape: true, up: false, down: false, take: false, clicked: null);
        // A click quits without take and without moving the mark.
        Assert.True(menu.Update(escape: false, up: false, down: false, take: false, clicked: true));
    }

    [Theory]
    [InlineData("zh", "苹果 3/13")]
    [InlineData("ja-JP", "りんご 3/13")]
    [InlineData("en", "Apples 3/13")]
    [InlineData("fr", "Apples 3/13")]
    public void The_game_speaks_the_shells_language(string language, string count)
    {
        // A region is no obstacle (ja-JP gets Japanese), and fr gets the English text.
        Assert.Equal(count, OrchardTexts.For(language).Count(3, 13));
    }
}
