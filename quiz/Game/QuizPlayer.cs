namespace Tamsel.Samples.QuizGame;

/// <summary>One player's answer to one question: the letter (none when the player gave none), when it came, and what it earned.</summary>
public sealed class QuizAnswer
{
    public int question;
    public int? letter;
    public double? ms;
    public bool right;
    public bool skipped;
    public bool late;
    /// <summary>Everything it earned: its points (times the question's factor) and its streak bonus.</summary>
    public int points;
    /// <summary>The streak bonus within <see cref="points"/>.</summary>
    public int bonus;
}

/// <summary>A player of one game, known by the address of their phone.</summary>
public sealed class QuizPlayer
{
    public string address
    {
        get => addressValue;
        set
        {
            string was = addressValue;
            addressValue = value;
            roll?.addressMoved(this, was, value);
        }
    }
    private string addressValue = "";
    /// <summary>The name the screens show, unique in the game; its look (<see cref="Tamsel.Quiz.QuizNames.skeleton"/>) is kept beside it, as every new name is held against all.</summary>
    public string name
    {
        get => nameValue;
        set
        {
            (string wasName, string wasLook) = (nameValue, look);
            (nameValue, look) = (value, Tamsel.Quiz.QuizNames.skeleton(value));
            roll?.renamed(wasName, wasLook, nameValue, look);
        }
    }
    private string nameValue = "";
    internal string look { get; private set; } = "";
    /// <summary>In its match's list of players (the match keeps it so).</summary>
    internal bool seatedHere;
    /// <summary>The roll of the match that seats this player, told of every change that a join looks at; null when not seated.</summary>
    internal QuizRoll? roll;
    /// <summary>What the pad last sent for a name, as it came: the same again asks nothing of the others' names.</summary>
    internal string? typedAs;
    /// <summary>The host renamed this player: what the pad types no longer changes the name.</summary>
    internal bool namedByHost;
    /// <summary>The player's seat, from 1, kept for the whole game.</summary>
    public int number
    {
        get => numberValue;
        set
        {
            int was = numberValue;
            numberValue = value;
            roll?.seatMoved(was, value);
        }
    }
    private int numberValue;
    /// <summary>The team the player plays for, from 1; 0 without teams (or before a picked one).</summary>
    public int team
    {
        get => teamValue;
        set => standing(value, leftValue, removedValue);
    }
    private int teamValue;
    /// <summary>The animal the player shows beside the name, from 1; 0 for none picked yet.</summary>
    public int avatar;
    public bool ready;
    public bool connected = true;
    public bool left
    {
        get => leftValue;
        set => standing(teamValue, value, removedValue);
    }
    private bool leftValue;
    /// <summary>The host took this player out of the game: not ranked, and not seated again in it.</summary>
    public bool removed
    {
        get => removedValue;
        set => standing(teamValue, leftValue, value);
    }
    private bool removedValue;

    /// <summary>Team, left and removed: what a team's size counts.</summary>
    private void standing(int team, bool left, bool removed)
    {
        (int wasTeam, bool wasLeft, bool wasRemoved) = (teamValue, leftValue, removedValue);
        (teamValue, leftValue, removedValue) = (team, left, removed);
        roll?.standingChanged(wasTeam, wasLeft, wasRemoved, team, left, removed);
    }
    /// <summary>The lifelines used, with the question each was used in, in order.</summary>
    public readonly List<(int question, string lifeline)> lifelinesUsed = new();
    public int points;
    /// <summary>Right answers in a row up to now.</summary>
    public int streak;
    public int fiftyLeft, lifeLeft, skipLeft;
    /// <summary>The single-player life, armed for the current question.</summary>
    public bool lifeArmed;
    /// <summary>Tries at the current question, counted across the game; a new one re-opens the phone's answers.</summary>
    public int tries;
    /// <summary>Letters taken away from this player's current question.</summary>
    public string hidden = "";
    /// <summary>The presses of the current question that reached the game (<see cref="QuizMatch.heard"/>).</summary>
    public string heard = "";
    public string lastLifeline = "";
    /// <summary>Read back from a journal and not yet back on a pad: the pad may come under another address, and is known by its name.</summary>
    internal bool awaitingReturn;
    /// <summary>After a resume, the question asked again and what this player had of it: letters away and an armed life.</summary>
    internal int carriedFor;
    internal string carriedHidden = "";
    internal bool carriedArmed;
    public readonly List<QuizAnswer> answers = new();

    public QuizAnswer? answerTo(int question)
    {
        // asked of every player every frame in a crowd: the newest answer is the one asked for most
        for (int i = answers.Count - 1; i >= 0; i--)
            if (answers[i].question == question) return answers[i];
        return null;
    }

    public int rightAnswers => answers.Count(a => a.right);
    public int answersGiven => answers.Count(a => a.letter != null);

    /// <summary>How this player's answer to <paramref name="question"/> went: "right", "wrong", "late", "skipped" or "missed" (no answer).</summary>
    public string outcomeOf(int question)
    {
        QuizAnswer? a = answerTo(question);
        if (a == null || (a.letter == null && !a.skipped)) return "missed";
        if (a.skipped) return "skipped";
        if (a.late) return "late";
        return a.right ? "right" : "wrong";
    }
}
