using System.Numerics;

namespace Ferry.SampleGame;

/// <summary>Where a round stands.</summary>
public enum BreakoutPhase
{
    /// <summary>The ball rests on the paddle until the player launches it.</summary>
    Serving,

    Playing,

    /// <summary>Every brick is broken; a launch starts a new game.</summary>
    Won,

    /// <summary>The last life is lost; a launch starts a new game.</summary>
    Lost,
}

/// <summary>A rectangle in field units.</summary>
public readonly record struct FieldBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public float CenterX => X + Width / 2;

    /// <summary>The point of the box nearest to <paramref name="point"/>.</summary>
    public Vector2 Nearest(Vector2 point) => new(Math.Clamp(point.X, X, Right), Math.Clamp(point.Y, Y, Bottom));
}

/// <summary>One brick: where it lies, its row from the top and what breaking it scores.</summary>
public sealed class Brick
{
    internal Brick(FieldBox box, int row, int points)
    {
        Box = box;
        Row = row;
        Points = points;
    }

    public FieldBox Box { get; }

    public int Row { get; }

    public int Points { get; }

    public bool Broken { get; internal set; }
}

/// <summary>What the player does in one frame. A pointer position, when given, places the paddle and the keys are not read.</summary>
public readonly record struct BreakoutInput(float? PointerX = null, bool MoveLeft = false, bool MoveRight = false, bool Launch = false);

/// <summary>The shape of a game; every value is checked by <see cref="BreakoutGame"/>.</summary>
public sealed record BreakoutRules(int Rows = 5, int Columns = 10, int Lives = 3, float BallSpeed = 380);

/// <summary>
/// The whole game of Breakout without drawing: a field of <see cref="FieldWidth"/> by
/// <see cref="FieldHeight"/> units, a paddle near the bottom, one ball and rows of bricks. Time
/// comes in through <see cref="Update"/> only. A frame longer than <see cref="MaxFrameSeconds"/>
/// counts as that long, so a stalled window does not throw the ball through a wall, and the ball
/// moves in steps of at most <see cref="MaxStepSeconds"/> so that it cannot pass through a brick
/// or the paddle between two checks.
/// </summary>
public sealed class BreakoutGame
{
    public const float FieldWidth = 960;
    public const float FieldHeight = 600;
    public const float MaxFrameSeconds = 0.05f;
    public const float MaxStepSeconds = 1f / 240;
    public const float BallRadius = 8;
    public const float PaddleWidth = 120;
    public const float PaddleHeight = 14;
    public const float PaddleTop = FieldHeight - 48;
    public const float PaddleSpeed = 640;

    /// <summary>Below this the bricks start, leaving the top of the field to the score line.</summary>
    public const float BricksTop = 80;

    private const float BricksMargin = 40;
    private const float BrickGap = 6;
    private const float BrickHeight = 22;

    // Each broken brick speeds the ball up a little, up to this multiple of the starting speed.
    private const float SpeedUpPerBrick = 1.02f;
    private const float MaxSpeedFactor = 1.6f;

    // The paddle sends the ball off at up to this angle from straight up, more the nearer its edge it lands.
    private static readonly float MaxBounceAngle = MathF.PI / 3;

    private readonly List<Brick> bricks = new();
    private float paddleX;

    public BreakoutGame(BreakoutRules? rules = null)
    {
        Rules = rules ?? new BreakoutRules();
        if (Rules.Rows is < 1 or > 12)
            throw new ArgumentOutOfRangeException(nameof(rules), Rules.Rows, "Breakout has between 1 and 12 rows of bricks.");
        if (Rules.Columns is < 1 or > 30)
            throw new ArgumentOutOfRangeException(nameof(rules), Rules.Columns, "Breakout has between 1 and 30 columns of bricks.");
        if (Rules.Lives is < 1 or > 99)
            throw new ArgumentOutOfRangeException(nameof(rules), Rules.Lives, "Breakout starts with between 1 and 99 lives.");
        if (!float.IsFinite(Rules.BallSpeed) || Rules.BallSpeed is < 50 or > 2000)
            throw new ArgumentOutOfRangeException(nameof(rules), Rules.BallSpeed, "The ball speed lies between 50 and 2000 field units a second.");
        Restart();
    }

    public BreakoutRules Rules { get; }

    public BreakoutPhase Phase { get; private set; }

    public int Score { get; private set; }

    public int Lives { get; private set; }

    public IReadOnlyList<Brick> Bricks => bricks;

    public int BricksLeft { get; private set; }

    public FieldBox Paddle => new(paddleX - PaddleWidth / 2, PaddleTop, PaddleWidth, PaddleHeight);

    public Vector2 BallPosition { get; private set; }

    public Vector2 BallVelocity { get; private set; }

    /// <summary>Starts a new game: every brick back, score zero, all lives, the ball served.</summary>
    public void Restart()
    {
        bricks.Clear();
        var width = (FieldWidth - 2 * BricksMargin - (Rules.Columns - 1) * BrickGap) / Rules.Columns;
        for (var row = 0; row < Rules.Rows; row++)
        {
            for (var column = 0; column < Rules.Columns; column++)
            {
                var box = new FieldBox(BricksMargin + column * (width + BrickGap), BricksTop + row * (BrickHeight + BrickGap), width, BrickHeight);
                bricks.Add(new Brick(box, row, 10 * (Rules.Rows - row)));
            }
        }
        BricksLeft = bricks.Count;
        Score = 0;
        Lives = Rules.Lives;
        paddleX = FieldWidth / 2;
        Serve();
    }

    /// <summary>Advances the game by one frame of <paramref name="deltaSeconds"/>; a launch acts before the ball moves.</summary>
    public void Update(double deltaSeconds, BreakoutInput input)
    {
        if (input.Launch)
            Launch();
        if (!double.IsFinite(deltaSeconds) || deltaSeconds <= 0)
            return;
        var frame = (float)Math.Min(deltaSeconds, MaxFrameSeconds);
        MovePaddle(frame, input);
        if (Phase == BreakoutPhase.Serving)
        {
            RestBallOnPaddle();
            return;
        }
        if (Phase != BreakoutPhase.Playing)
            return;
        var steps = (int)MathF.Ceiling(frame / MaxStepSeconds);
        var step = frame / steps;
        for (var i = 0; i < steps && Phase == BreakoutPhase.Playing; i++)
            Step(step);
    }

    /// <summary>Places the ball and its velocity directly, for a position the tests set up.</summary>
    internal void PlaceBall(Vector2 position, Vector2 velocity)
    {
        BallPosition = position;
        BallVelocity = velocity;
        Phase = BreakoutPhase.Playing;
    }

    private void Launch()
    {
        switch (Phase)
        {
            case BreakoutPhase.Serving:
                // A slight angle, so a ball launched from the middle does not bounce straight up and down forever.
                BallVelocity = new Vector2(0.35f, -1f) / new Vector2(0.35f, -1f).Length() * Rules.BallSpeed;
                Phase = BreakoutPhase.Playing;
                break;
            case BreakoutPhase.Won or BreakoutPhase.Lost:
                Restart();
                break;
        }
    }

    private void Serve()
    {
        Phase = BreakoutPhase.Serving;
        BallVelocity = Vector2.Zero;
        RestBallOnPaddle();
    }

    private void RestBallOnPaddle() => BallPosition = new Vector2(paddleX, PaddleTop - BallRadius - 1);

    private void MovePaddle(float seconds, BreakoutInput input)
    {
        if (input.PointerX is { } pointer && float.IsFinite(pointer))
            paddleX = pointer;
        else if (input.MoveLeft != input.MoveRight)
            paddleX += (input.MoveRight ? 1 : -1) * PaddleSpeed * seconds;
        paddleX = Math.Clamp(paddleX, PaddleWidth / 2, FieldWidth - PaddleWidth / 2);
    }

    private void Step(float seconds)
    {
        var position = BallPosition + BallVelocity * seconds;
        var velocity = BallVelocity;
        if (position.X < BallRadius && velocity.X < 0 || position.X > FieldWidth - BallRadius && velocity.X > 0)
        {
            velocity.X = -velocity.X;
            position.X = Math.Clamp(position.X, BallRadius, FieldWidth - BallRadius);
        }
        if (position.Y < BallRadius && velocity.Y < 0)
        {
            velocity.Y = -velocity.Y;
            position.Y = BallRadius;
        }
        BallPosition = position;
        BallVelocity = velocity;

        // A ball already below the paddle's face is lost; catching it by the side would pull it back through.
        if (BallVelocity.Y > 0 && BallPosition.Y <= PaddleTop + PaddleHeight / 2 && Touches(Paddle))
            BounceOffPaddle();
        else
            HitBrick();

        if (BallPosition.Y - BallRadius > FieldHeight)
            LoseBall();
    }

    private bool Touches(FieldBox box) => Vector2.DistanceSquared(box.Nearest(BallPosition), BallPosition) <= BallRadius * BallRadius;

    private void BounceOffPaddle()
    {
        var paddle = Paddle;
        var offset = Math.Clamp((BallPosition.X - paddle.CenterX) / (PaddleWidth / 2), -1f, 1f);
        var angle = offset * MaxBounceAngle;
        var speed = BallVelocity.Length();
        BallVelocity = new Vector2(speed * MathF.Sin(angle), -speed * MathF.Cos(angle));
        BallPosition = BallPosition with { Y = paddle.Y - BallRadius };
    }

    private void HitBrick()
    {
        // One brick a step: breaking two at once at a shared edge would turn the ball twice and let it carry on.
        var brick = bricks.FirstOrDefault(b => !b.Broken && Touches(b.Box));
        if (brick is null)
            return;
        var box = brick.Box;
        var overlapX = Math.Min(BallPosition.X + BallRadius - box.X, box.Right - (BallPosition.X - BallRadius));
        var overlapY = Math.Min(BallPosition.Y + BallRadius - box.Y, box.Bottom - (BallPosition.Y - BallRadius));
        var velocity = BallVelocity;
        if (overlapX < overlapY)
            velocity.X = BallPosition.X < box.CenterX ? -Math.Abs(velocity.X) : Math.Abs(velocity.X);
        else
            velocity.Y = BallPosition.Y < box.Y + box.Height / 2 ? -Math.Abs(velocity.Y) : Math.Abs(velocity.Y);
        var speed = velocity.Length();
        var faster = Math.Min(speed * SpeedUpPerBrick, Rules.BallSpeed * MaxSpeedFactor);
        BallVelocity = speed > 0 ? velocity / speed * faster : velocity;

        brick.Broken = true;
        BricksLeft--;
        Score += brick.Points;
        if (BricksLeft == 0)
        {
            Phase = BreakoutPhase.Won;
            BallVelocity = Vector2.Zero;
        }
    }

    private void LoseBall()
    {
        Lives--;
        if (Lives > 0)
        {
            Serve();
            return;
        }
        Phase = BreakoutPhase.Lost;
        BallVelocity = Vector2.Zero;
    }
}
