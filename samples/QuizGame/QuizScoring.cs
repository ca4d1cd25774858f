namespace Tamsel.Samples.QuizGame;

/// <summary>Points for one answer: a right answer within the time earns 500, plus up to 500 more the faster it came.</summary>
public static class QuizScoring
{
    public const int BASE_POINTS = 500;
    public const int SPEED_POINTS = 500;

    public static int pointsFor(bool right, double answerMs, double limitMs)
    {
        if (!right || answerMs > limitMs || limitMs <= 0) return 0;
        double share = 1 - Math.Max(0, answerMs) / limitMs;
        return BASE_POINTS + (int)Math.Round(SPEED_POINTS * share, MidpointRounding.AwayFromZero);
    }
}
