namespace Ferry.Orchard;

/// <summary>What a cell of the orchard is; the value is the tile's column in the tile sheet.</summary>
public enum Ground
{
    Grass,
    Flowers,
    Path,
    Water,
    Tree,
    Bush,
}

/// <summary>
/// The orchard's ground, read from a text map: one line a row, one character a cell. '.' grass,
/// ',' flowers, '=' path, '~' water, 'T' a tree, 'b' a bush; 'a' is an apple and '@' the chick's
/// start, both on grass. Water, trees and bushes cannot be walked through.
/// </summary>
public sealed class OrchardMap
{
    private readonly Ground[,] cells;

    private OrchardMap(Ground[,] cells, IReadOnlyList<(int X, int Y)> apples, (int X, int Y) start)
    {
        this.cells = cells;
        Apples = apples;
        Start = start;
    }

    public int Columns => cells.GetLength(0);

    public int Rows => cells.GetLength(1);

    /// <summary>The cells that hold an apple at the start, row by row.</summary>
    public IReadOnlyList<(int X, int Y)> Apples { get; }

    public (int X, int Y) Start { get; }

    public Ground this[int x, int y] => cells[x, y];

    /// <summary>True for a cell the chick may stand on; outside the map is blocked.</summary>
    public bool Walkable(int x, int y) =>
        x >= 0 && y >= 0 && x < Columns && y < Rows && cells[x, y] is Ground.Grass or Ground.Flowers or Ground.Path;

    /// <exception cref="FormatException">The rows differ in length, a character is unknown, or there is not exactly one start.</exception>
    public static OrchardMap Parse(string text)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).TrimStart('\uFEFF').Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
            throw new FormatException("the map has no rows");
        var columns = lines[0].Length;
        var cells = new Ground[columns, lines.Length];
        var apples = new List<(int, int)>();
        (int, int)? start = null;
        for (var y = 0; y < lines.Length; y++)
        {
            if (lines[y].Length != columns)
                throw new FormatException($"row {y + 1} has {lines[y].Length} cells; the first has {columns}");
            for (var x = 0; x < columns; x++)
            {
                var c = lines[y][x];
                cells[x, y] = c switch
                {
                    '.' or 'a' or '@' => Ground.Grass,
                    ',' => Ground.Flowers,
                    '=' => Ground.Path,
                    '~' => Ground.Water,
                    'T' => Ground.Tree,
                    'b' => Ground.Bush,
                    _ => throw new FormatException($"row {y + 1}, column {x + 1}: '{c}' is no kind of ground"),
                };
                if (c == 'a')
                    apples.Add((x, y));
                if (c == '@')
                    start = start is null ? (x, y) : throw new FormatException($"row {y + 1}, column {x + 1}: a second start");
            }
        }
        return new OrchardMap(cells, apples, start ?? throw new FormatException("the map has no start ('@')"));
    }
}
