/*
 * Plays the breakout game without a screen: each test creates a game, sets up a situation,
 * advances time through Update and reads the public state. PlaceBall puts the ball just short of
 * what it should hit, so a single Update shows the collision, while the serving tests leave the
 * ball on the paddle and steer by input alone. Y grows downwards, so a negative vertical speed
 * means up. DropBall loses one life for the test that follows a game to its end.
 */
using System.Numerics;

namespace Ferry.SampleGame.Tests;

public sealed class BreakoutGameTests
{
    /// <summary>
    /// At 300 units per second the ball moves 5 units in one frame, so a start 1 or 2 units away
    /// from an obstacle is sure to reach it.
    /// </summary>
    private const double Frame = 1.0 / 60;

    // Far below the bricks and above the paddle, where only the walls are in reach.
    private const float OpenY = 400;

    /// <summary>
    /// Each row starts 1 unit from a wall and heads straight at it, so one speed component flips
    /// and the other stays. There is no row for the bottom, which has no wall: a ball that leaves
    /// there costs a life.
    /// </summary>
    [Theory]
    [InlineData(BreakoutGame.BallRadius + 1, OpenY, -300, 0, true)]
    [InlineData(BreakoutGame.FieldWidth - BreakoutGame.BallRadius - 1, OpenY, 300, 0, true)]
    [InlineData(480, BreakoutGame.BallRadius + 1, 0, -300, false)]
    public void Ball_bounces_off_the_walls(float x, float y, float vx, float vy, bool sideWall)
    {
        var game = new BreakoutGame();
        game.PlaceBall(new Vector2(x, y), new Vector2(vx, vy));

        game.Update(Frame, default);

        var after = game.BallVelocity;
        Assert.Equal(sideWall ? -vx : vx, after.X, 3);
        Assert.Equal(sideWall ? vy : -vy, after.Y, 3);
        Assert.InRange(game.BallPosition.X, BreakoutGame.BallRadius, BreakoutGame.FieldWidth - BreakoutGame.BallRadius);
        Assert.InRange(game.BallPosition.Y, BreakoutGame.BallRadius, BreakoutGame.FieldHeight);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-50f, -1)]
    [InlineData(50f, 1)]
    public void Paddle_sends_the_ball_up_and_away_from_the_side_it_lands_on(float offsetFromCentre, int expectedSide)
    {
        var game = new BreakoutGame();
        var paddle = game.Paddle;
        game.PlaceBall(new Vector2(paddle.CenterX + offsetFromCentre, paddle.Y - BreakoutGame.BallRadius - 2), new Vector2(0, 300));

        game.Update(Frame, default);

        Assert.True(game.BallVelocity.Y < 0, "the ball goes up after the paddle");
        // Rounding to three decimals lets a tiny float remainder from a centre hit, such as
        // 0.0001, count as 0.
        Assert.Equal(expectedSide, Math.Sign(MathF.Round(game.BallVelocity.X, 3)));
        // The paddle changes the direction of the ball but not its speed.
        Assert.Equal(300, game.BallVelocity.Length(), 2);
        Assert.Equal(3, game.Lives);
    }

    [Fact]
    public void Ball_hitting_a_brick_breaks_it_scores_its_points_and_turns_back()
    {
        var game = new BreakoutGame();
        // Row 0 is at the top, so the row numbered Rows - 1 is the lowest, and a ball coming
        // straight up from below meets it first.
        var target = game.Bricks.Last(b => b.Row == game.Rules.Rows - 1);
        var under = new Vector2(target.Box.CenterX, target.Box.Bottom + BreakoutGame.BallRadius + 1);
        game.PlaceBall(under, new Vector2(0, -300));

        game.Update(Frame, default);

        Assert.True(target.Broken);
        Assert.Single(game.Bricks, b => b.Broken);
        Assert.Equal(game.Bricks.Count - 1, game.BricksLeft);
        Assert.Equal(target.Points, game.Score);
        Assert.True(game.BallVelocity.Y > 0, "the ball turns back down");
        Assert.True(game.BallVelocity.Length() > 300, "each brick speeds the ball up");
    }

    [Fact]
    public void Top_rows_score_more_than_lower_ones()
    {
        var game = new BreakoutGame();
        // Single throws if a row mixes point values, so this also checks that a row scores the
        // same throughout.
        var byRow = game.Bricks.GroupBy(b => b.Row).OrderBy(g => g.Key).Select(g => g.Select(b => b.Points).Distinct().Single()).ToList();
        Assert.Equal(byRow.OrderByDescending(p => p), byRow);
        // Sorting alone would accept ties: 30, 30, 10 is in descending order, but has two distinct
        // values for three rows.
        Assert.Equal(byRow.Count, byRow.Distinct().Count());
    }

    [Fact]
    public void Fast_ball_does_not_pass_through_a_brick_in_one_long_frame()
    {
        // The ball starts 60 units below the brick and would end 40 above its lower edge, beyond
        // the whole brick. A check of the end position alone would miss the hit, so the path in
        // between has to count.
        var game = new BreakoutGame(new BreakoutRules(BallSpeed: 2000));
        var target = game.Bricks[^1];
        // In one 50 ms frame the ball travels 100 units, more than four brick heights.
        game.PlaceBall(new Vector2(target.Box.CenterX, target.Box.Bottom + 60), new Vector2(0, -2000));

        game.Update(BreakoutGame.MaxFrameSeconds, default);

        Assert.True(target.Broken);
        Assert.Equal(1, game.Bricks.Count(b => b.Broken));
        Assert.True(game.BallPosition.Y > target.Box.Bottom, "the ball came back from the brick it hit");
    }

    /// <summary>
    /// At 200 units per second and a longest frame of 0.05 s the ball moves 10 units, from 480 to
    /// 490, whether the frame claims half a second or thirty.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(30.0)]
    public void Long_frames_count_as_the_longest_frame(double seconds)
    {
        var game = new BreakoutGame();
        var start = new Vector2(480, OpenY);
        game.PlaceBall(start, new Vector2(200, 0));

        game.Update(seconds, default);

        Assert.Equal(start.X + 200 * BreakoutGame.MaxFrameSeconds, game.BallPosition.X, 2);
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a plain "seconds
    /// &lt;= 0" would let it through. The held key shows that the paddle stands still too.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void Frames_without_time_move_nothing(double seconds)
    {
        var game = new BreakoutGame();
        game.PlaceBall(new Vector2(480, OpenY), new Vector2(200, 100));
        var paddle = game.Paddle;

        game.Update(seconds, new BreakoutInput(MoveRight: true));

        Assert.Equal(new Vector2(480, OpenY), game.BallPosition);
        Assert.Equal(paddle, game.Paddle);
    }

    [Fact]
    public void Missed_ball_costs_a_life_and_the_last_one_ends_the_game()
    {
        var game = new BreakoutGame(new BreakoutRules(Lives: 2));
        DropBall(game);
        Assert.Equal(1, game.Lives);
        Assert.Equal(BreakoutPhase.Serving, game.Phase);
        Assert.Equal(game.Paddle.CenterX, game.BallPosition.X, 3);

        DropBall(game);
        Assert.Equal(0, game.Lives);
        Assert.Equal(BreakoutPhase.Lost, game.Phase);

        // A launch after the end sets up a new game in the Serving phase and does not send the
        // ball off yet. Lives, score and bricks all start over.
        game.Update(Frame, new BreakoutInput(Launch: true));
        Assert.Equal(BreakoutPhase.Serving, game.Phase);
        Assert.Equal(2, game.Lives);
        Assert.Equal(0, game.Score);
        Assert.Equal(game.Bricks.Count, game.BricksLeft);
        Assert.DoesNotContain(game.Bricks, b => b.Broken);
    }

    [Fact]
    public void Ball_past_the_paddle_face_is_not_caught_by_its_side()
    {
        var game = new BreakoutGame();
        var paddle = game.Paddle;
        // The ball reaches 2 units over the paddle's left edge, but its centre is already 2 units
        // below the paddle's bottom, so it must count as missed.
        game.PlaceBall(new Vector2(paddle.X - BreakoutGame.BallRadius + 2, paddle.Bottom + 2), new Vector2(0, 300));

        game.Update(Frame, default);

        Assert.True(game.BallVelocity.Y > 0, "the ball keeps falling");
    }

    [Fact]
    public void Breaking_the_last_brick_wins_and_a_launch_plays_again()
    {
        // With one row and one column the first hit is also the last, so the win must show within
        // the same Update.
        var game = new BreakoutGame(new BreakoutRules(Rows: 1, Columns: 1));
        var brick = game.Bricks.Single();
        game.PlaceBall(new Vector2(brick.Box.CenterX, brick.Box.Bottom + BreakoutGame.BallRadius + 1), new Vector2(0, -300));

        game.Update(Frame, default);
        Assert.Equal(BreakoutPhase.Won, game.Phase);
        Assert.Equal(brick.Points, game.Score);

        game.Update(Frame, new BreakoutInput(Launch: true));
        Assert.Equal(BreakoutPhase.Serving, game.Phase);
        Assert.False(game.Bricks.Single().Broken);
    }

    [Fact]
    public void Served_ball_rides_the_paddle_until_launched()
    {
        var game = new BreakoutGame();
        // The 0.2 s count as the longest frame, 0.05 s. The ball has to follow the paddle while it
        // moves, not just sit at the starting centre.
        game.Update(0.2, new BreakoutInput(MoveLeft: true));
        Assert.Equal(BreakoutPhase.Serving, game.Phase);
        Assert.Equal(game.Paddle.CenterX, game.BallPosition.X, 3);

        game.Update(Frame, new BreakoutInput(Launch: true));
        Assert.Equal(BreakoutPhase.Playing, game.Phase);
        Assert.True(game.BallVelocity.Y < 0);
        Assert.Equal(game.Rules.BallSpeed, game.BallVelocity.Length(), 2);
    }

    /// <summary>
    /// The left key is held in every row, so the middle one, which stays at 300, shows that the
    /// pointer overrides the keys. At the edges the centre stops half a paddle width from the wall.
    /// </summary>
    [Theory]
    [InlineData(-500f, BreakoutGame.PaddleWidth / 2)]
    [InlineData(300f, 300f)]
    [InlineData(5000f, BreakoutGame.FieldWidth - BreakoutGame.PaddleWidth / 2)]
    public void Pointer_places_the_paddle_within_the_field(float pointerX, float expectedCentre)
    {
        var game = new BreakoutGame();
        game.Update(Frame, new BreakoutInput(PointerX: pointerX, MoveLeft: true));
        Assert.Equal(expectedCentre, game.Paddle.CenterX, 3);
    }

    [Fact]
    public void Keys_move_the_paddle_and_stop_at_the_wall()
    {
        var game = new BreakoutGame();
        var start = game.Paddle.CenterX;
        // 0.025 s is below the longest frame, so it counts in full and the distance is simply
        // speed times time.
        game.Update(0.025, new BreakoutInput(MoveRight: true));
        Assert.Equal(start + BreakoutGame.PaddleSpeed * 0.025f, game.Paddle.CenterX, 3);

        // Both keys together cancel out, so the paddle stays where the first step left it.
        game.Update(0.025, new BreakoutInput(MoveLeft: true, MoveRight: true));
        Assert.Equal(start + BreakoutGame.PaddleSpeed * 0.025f, game.Paddle.CenterX, 3);

        for (var i = 0; i < 100; i++)
            game.Update(BreakoutGame.MaxFrameSeconds, new BreakoutInput(MoveLeft: true));
        Assert.Equal(0, game.Paddle.X, 3);
    }

    /// <summary>
    /// The values are rows, columns, lives and speed, and each case differs from 5, 10, 3, 380 in
    /// one of them. NaN is listed because it passes a pair of "too small" and "too large"
    /// comparisons.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 3, 380)]
    [InlineData(5, 31, 3, 380)]
    [InlineData(5, 10, 0, 380)]
    [InlineData(5, 10, 3, float.NaN)]
    [InlineData(5, 10, 3, 10)]
    public void Rules_outside_their_range_are_refused(int rows, int columns, int lives, float speed)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new BreakoutGame(new BreakoutRules(rows, columns, lives, speed)));
        Assert.Contains("between", e.Message, StringComparison.Ordinal);
    }

    private static void DropBall(BreakoutGame game)
    {
        var lives = game.Lives;
        var paddle = game.Paddle;
        // The ball falls on the side away from the paddle, at 900 if the paddle is left of 480 and
        // at 60 otherwise, so it cannot be caught.
        var x = paddle.CenterX < 480 ? 900 : 60;
        game.PlaceBall(new Vector2(x, BreakoutGame.FieldHeight - 10), new Vector2(0, 400));
        // At 400 units per second a frame moves the ball about 6.7 units, so ten frames are ample
        // for the 10 units to the bottom. The loop stops as soon as a life is gone; if none is
        // lost, it ends anyway and the caller's assertion fails.
        for (var i = 0; i < 10 && game.Lives == lives; i++)
            game.Update(Frame, default);
    }
}
