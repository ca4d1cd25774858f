using Tamsel.Samples.QuizGame;

namespace Tamsel.QuizEditor;

/// <summary>A mistake at its place: a question (from 1; 0 for the bank as a whole) and a field of it, in the words `quiz-bank check` uses.</summary>
public sealed record EditorMistake(int question, string field, string problem);

/// <summary>
/// What is wrong with a bank the page holds, every mistake at its field. Each field is judged by
/// the bank's own rules (<see cref="QuizQuestionDraft"/>) with the question's other fields set to
/// ones that pass, so a question with a blank text and a bad time is told both; then the whole
/// bank goes through the bank's reader (a save reads its pictures once more).
/// </summary>
public static class EditorCheck
{
    public static readonly string[] FIELDS = { "title", "text", "answerA", "answerB", "answerC", "answerD", "answers", "right", "seconds", "points", "image", "explain" };

    /// <param name="pictures">The pictures the server knows, and what it found of each.</param>
    public static List<EditorMistake> mistakes(EditorBank bank, string bankFile, EditorPictures pictures)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(bankFile)) ?? ".";
        var found = new List<EditorMistake>();
        for (int i = 0; i < bank.questions.Count; i++) found.AddRange(mistakesOf(bank.questions[i], i + 1, folder, pictures).OrderBy(m => Array.IndexOf(FIELDS, m.field))); // as the form shows them
        if (found.Count > 0) return found;
        try
        {
            QuizBank.parse(bank.toBankJson(withPictures: false), bankFile); // the pictures were judged above, each once
        }
        catch (QuizBankException e)
        {
            found.Add(new EditorMistake(0, "bank", e.problem));
        }
        return found;
    }

    private sealed class Problem(string problem) : Exception(problem);

    private static IEnumerable<EditorMistake> mistakesOf(EditorQuestion q, int number, string folder, EditorPictures pictures)
    {
        List<string> answers = q.writtenAnswers;
        for (int i = 0; i < answers.Count; i++)
            if (answers[i].Length == 0)
                yield return new EditorMistake(number, "answer" + "ABCD"[i], $"answer {i + 1} of question {number} is empty");
        // blanks are said in our JSON reader's words, which `quiz-bank check` of the saved file would use
        if (EditorBank.blankless(q.question) == null) yield return new EditorMistake(number, "text", $"the text of question {number} is empty");
        if (q.right is not { Count: > 0 }) yield return new EditorMistake(number, "right", $"\"right\" of question {number} is an empty list");

        string? judge(Action<QuizQuestionDraft> field)
        {
            var draft = new QuizQuestionDraft { text = "x", rightLetters = "A" };
            draft.answers.AddRange(new[] { "x", "y" });
            field(draft);
            try
            {
                draft.build(number, 0, folder, problem => new Problem(problem));
                return null;
            }
            catch (Problem p)
            {
                return p.Message;
            }
        }
        var checks = new List<(string field, Action<QuizQuestionDraft> set)>
        {
            ("text", d => d.text = EditorBank.blankless(q.question) ?? "x"),
            ("answers", d => { d.answers.Clear(); d.answers.AddRange(answers.Select(a => a.Length == 0 ? "x" : a)); }),
            ("right", d =>
            {
                d.rightLetters = string.Concat(q.right ?? new());
                if (answers.Count is >= 2 and <= 4) { d.answers.Clear(); d.answers.AddRange(answers); }
                else { d.answers.Clear(); d.answers.AddRange(new[] { "x", "y", "z", "w" }); } // the answers' own mistake is said at them
            }),
            ("seconds", d => d.seconds = q.seconds),
            ("points", d => d.points = q.points ?? 1),
        };
        foreach ((string field, Action<QuizQuestionDraft> set) in checks)
            if (!(field == "right" && q.right is not { Count: > 0 }) && judge(set) is { } problem) yield return new EditorMistake(number, field, problem);

        if (EditorBank.blankless(q.image) is { } image)
        {
            if (pictures.find(image) is not { } file)
                yield return new EditorMistake(number, "image", $"the picture of question {number}, \"{image}\": this bank has no such picture; upload it again");
            else if (pictures.judgedOnce(file, number, () => judge(d => d.image = image)) is { } problem)
                yield return new EditorMistake(number, "image", problem);
        }
    }
}
