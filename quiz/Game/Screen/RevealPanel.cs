using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The reveal, drawn on the question's own cards so nothing moves: why it came, how many chose each
/// answer and who was right. Both are made once a question: no answer comes after the reveal.
/// </summary>
internal sealed class RevealPanel
{
    private readonly BigScreenParts parts;
    private QuizMatch match => parts.match;
    private QuizTexts T => parts.T;
    private int revealSaidFor = -1, picksFor = -1;
    private int[] picksNow = new int[4];

    public RevealPanel(BigScreenParts parts) { this.parts = parts; }

    /// <summary>Why the question was revealed, where its seconds stood.</summary>
    public string why => T[match.revealReason switch
    {
        RevealReason.EveryoneAnswered => "screen.reveal.everyone",
        RevealReason.Host => "screen.reveal.host",
        _ => "screen.reveal.time",
    }];

    /// <summary>How many chose each letter: counted once a reveal, since no answer comes after it.</summary>
    public int[] picksOf(QuizQuestion q)
    {
        if (picksFor != match.questionNumber) (picksFor, picksNow) = (match.questionNumber, match.picks());
        return picksNow;
    }

    /// <summary>Who was right and with how many points, or the right answer when nobody was; null once it has been said for this question.</summary>
    public string? rightLine(QuizQuestion q)
    {
        if (revealSaidFor == match.questionNumber) return null;
        revealSaidFor = match.questionNumber;
        var players = match.players;
        var right = players.Where(p => p.answerTo(match.questionNumber)?.right == true).OrderByDescending(p => p.answerTo(match.questionNumber)!.points).ToList();
        string answer = T.and(q.rights.OrderBy(r => r).Select(r => $"{"ABCD"[r]}: {q.answers[r]}").ToList()); // every right one: any pick of them counted
        string said(IEnumerable<QuizPlayer> who) => string.Join("   ", who.Select(p => $"{p.name} +{T.number(p.answerTo(match.questionNumber)!.points)}"));
        return right.Count == 0 ? T.say(q.rights.Count > 1 ? "screen.reveal.nobodyMany" : "screen.reveal.nobody", answer)
            : right.Count <= 6 ? T.say("screen.reveal.right", said(right))
            : T.say("screen.reveal.crowd", right.Count, players.Count, said(right.Take(3))); // a crowd: the count and the best three
    }

    /// <summary>While the question runs: the reveal that comes counts afresh.</summary>
    public void forget() => (revealSaidFor, picksFor) = (-1, -1);
}
