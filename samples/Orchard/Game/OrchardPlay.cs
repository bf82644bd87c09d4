using System.Numerics;

namespace Ferry.Orchard;

/// <summary>One frame's input to the game: which way the chick is asked to walk, and the key that starts a new round.</summary>
public readonly record struct WalkInput(float X, float Y, bool Again = false);

/// <summary>What happened in a frame, for the sounds.</summary>
[Flags]
public enum PlayEvents
{
    None = 0,
    Picked = 1,
    AllPicked = 2,
}

/// <summary>
/// The game without drawing: the chick walks over the map in cells a second, stopped by water,
/// trees and bushes (it slides along them), and picks up an apple by walking over it. Positions
/// are in cells, the chick's centre; it is a little smaller than a cell so it fits between trees.
/// </summary>
public sealed class OrchardPlay
{
    public const float Speed = 5;

    /// <summary>Half the chick's width in cells.</summary>
    public const float Radius = 0.35f;

    private readonly HashSet<(int X, int Y)> apples;

    public OrchardPlay(OrchardMap map)
    {
        Map = map;
        apples = new HashSet<(int, int)>(map.Apples);
        Position = new Vector2(map.Start.X + 0.5f, map.Start.Y + 0.5f);
    }

    public OrchardMap Map { get; }

    public Vector2 Position { get; private set; }

    /// <summary>True while it faces left (the sprite is drawn mirrored).</summary>
    public bool FacingLeft { get; private set; }

    /// <summary>Seconds spent walking, for the step animation.</summary>
    public float Walked { get; private set; }

    public IReadOnlyCollection<(int X, int Y)> ApplesLeft => apples;

    public int Picked => Map.Apples.Count - apples.Count;

    public bool Won => apples.Count == 0;

    public PlayEvents Update(float seconds, WalkInput input)
    {
        if (Won)
        {
            if (input.Again)
                Restart();
            return PlayEvents.None;
        }
        var direction = new Vector2(input.X, input.Y);
        if (direction == Vector2.Zero || seconds <= 0)
            return PlayEvents.None;
        direction = Vector2.Normalize(direction);
        if (direction.X != 0)
            FacingLeft = direction.X < 0;
        Walked += seconds;
        var step = direction * Speed * Math.Min(seconds, 0.1f);
        // Each axis on its own, so that walking into a wall at an angle slides along it.
        var moved = Position;
        if (Fits(moved with { X = moved.X + step.X }))
            moved.X += step.X;
        if (Fits(moved with { Y = moved.Y + step.Y }))
            moved.Y += step.Y;
        Position = moved;
        if (!apples.Remove(((int)MathF.Floor(Position.X), (int)MathF.Floor(Position.Y))))
            return PlayEvents.None;
        return Won ? PlayEvents.Picked | PlayEvents.AllPicked : PlayEvents.Picked;
    }

    private void Restart()
    {
        apples.UnionWith(Map.Apples);
        Position = new Vector2(Map.Start.X + 0.5f, Map.Start.Y + 0.5f);
        Walked = 0;
    }

    private bool Fits(Vector2 centre)
    {
        int left = (int)MathF.Floor(centre.X - Radius), right = (int)MathF.Floor(centre.X + Radius);
        int top = (int)MathF.Floor(centre.Y - Radius), bottom = (int)MathF.Floor(centre.Y + Radius);
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                if (!Map.Walkable(x, y))
                    return false;
            }
        }
        return true;
    }
}
