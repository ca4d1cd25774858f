using Tamsel.Core;

namespace Pong;

/// <summary>
/// Two players, a paddle each, one ball: a phone moves its paddle with its slider, a ball that
/// gets past a paddle scores for the other side, and each phone is told its own score. Phones
/// that join while both sides are taken wait, and take the first side that frees up. The rules
/// run on the game's thread, from the link's session events and one <see cref="frame"/> a frame.
/// </summary>
public sealed class PongGame
{
    /// <summary>The pad's control that moves its paddle: a slider from -1 (down) to 1 (up).</summary>
    public const string PADDLE = "Paddle";
    /// <summary>The pad's receiver of its own score.</summary>
    public const string SCORE = "Score";

    public const float WIDTH = 1.6f, HEIGHT = 1f, PADDLE_HALF = 0.12f, SPEED = 0.9f;

    /// <summary>A side of the table and who holds it.</summary>
    public sealed class Side(string name, float x)
    {
        public readonly string name = name;
        public readonly float x = x;
        public PhoneSession? player;
        public float paddle = HEIGHT / 2;
        public int score;
    }

    public readonly Side leftSide = new("left", 0), rightSide = new("right", WIDTH);
    public float ballX = WIDTH / 2, ballY = HEIGHT / 2;
    private float dx = -SPEED, dy = SPEED / 2;
    private readonly List<PhoneSession> waiting = new();
    private readonly Action<string> say;

    /// <summary>The rules on <paramref name="game"/>'s sessions; <paramref name="say"/> gets one line per thing that happens.</summary>
    public PongGame(GameLink game, Action<string> say)
    {
        this.say = say;
        game.joined += seat;
        game.back += phone => say($"Pong: {phone.label} is back");
        game.away += phone => say($"Pong: {phone.label} went quiet");
        game.left += leave;
    }

    /// <summary>The side a phone holds, or null.</summary>
    public Side? sideOf(PhoneSession phone) => leftSide.player == phone ? leftSide : rightSide.player == phone ? rightSide : null;

    private void seat(PhoneSession phone)
    {
        Side? free = leftSide.player == null ? leftSide : rightSide.player == null ? rightSide : null;
        if (free == null)
        {
            waiting.Add(phone);
            phone.setLabel(PADDLE, "waiting for a side");
            say($"Pong: {phone.name} ({phone.label}, player {phone.player + 1}) waits for a side");
            return;
        }
        free.player = phone;
        free.score = 0;
        phone.setLabel(PADDLE, free.name + " paddle");
        say($"Pong: {phone.name} ({phone.label}, player {phone.player + 1}) plays {free.name}");
    }

    private void leave(PhoneSession phone)
    {
        waiting.Remove(phone);
        Side? side = sideOf(phone);
        say($"Pong: {phone.label} left");
        if (side == null) return;
        side.player = null;
        if (waiting.Count == 0) return;
        PhoneSession next = waiting[0];
        waiting.RemoveAt(0);
        seat(next);
    }

    /// <summary>One frame of <paramref name="seconds"/>: paddles follow their sliders, the ball moves, and each player is told its score.</summary>
    public void frame(float seconds)
    {
        foreach (Side side in new[] { leftSide, rightSide })
            if (side.player?.record<SliderControllerType>(PADDLE) is { } slider)
                side.paddle = (Math.Clamp(slider.SLIDER_VALUE, -1, 1) + 1) / 2 * HEIGHT;
        if (leftSide.player != null && rightSide.player != null) moveBall(seconds); // the ball waits for two players
        // each phone its own score, with the next pass
        leftSide.player?.send(SCORE, leftSide.score);
        rightSide.player?.send(SCORE, rightSide.score);
    }

    private void moveBall(float seconds)
    {
        ballX += dx * seconds;
        ballY += dy * seconds;
        if (ballY < 0) (ballY, dy) = (-ballY, -dy);
        if (ballY > HEIGHT) (ballY, dy) = (2 * HEIGHT - ballY, -dy);
        if (ballX <= 0) hitOrMiss(leftSide, rightSide);
        else if (ballX >= WIDTH) hitOrMiss(rightSide, leftSide);
    }

    private void hitOrMiss(Side at, Side other)
    {
        if (Math.Abs(ballY - at.paddle) <= PADDLE_HALF)
        {
            dx = -dx;
            ballX = at == leftSide ? -ballX : 2 * WIDTH - ballX;
            return;
        }
        other.score++;
        say($"Pong: {other.player!.name} scores, {leftSide.score} : {rightSide.score}");
        (ballX, ballY) = (WIDTH / 2, HEIGHT / 2);
        dx = at == leftSide ? SPEED : -SPEED; // served towards the side that scored
    }
}
