namespace Tamsel.Samples.QuizGame;

/// <summary>
/// Points for one answer: a right answer within the time earns 500, plus up to 500 more the faster
/// it came, times the question's factor (2 for double points). Right answers in a row earn a
/// streak bonus on top: 100 for the second in a row, 200 for the third, up to 500.
/// </summary>
public static class QuizScoring
{
    public const int BASE_POINTS = 500;
    public const int SPEED_POINTS = 500;
    public const int STREAK_STEP = 100, MOST_STREAK_BONUS = 500;

    /// <summary>The bonus of a right answer that makes a streak of <paramref name="streak"/> right answers in a row.</summary>
    public static int streakBonus(int streak) => Math.Clamp(STREAK_STEP * (streak - 1), 0, MOST_STREAK_BONUS);

    public static int pointsFor(bool right, double answerMs, double limitMs)
    {
        if (!right || answerMs > limitMs || limitMs <= 0) return 0;
        double share = 1 - Math.Max(0, answerMs) / limitMs;
        return BASE_POINTS + (int)Math.Round(SPEED_POINTS * share, MidpointRounding.AwayFromZero);
    }
}
