using Tamsel.Platform;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The game's files: its journal, opened as it leaves the lobby, and its results and report,
/// written once a question is revealed and at the podium, so a game that is killed loses no
/// question it asked; every game has files of its own.
/// </summary>
internal sealed class QuizResultsWriter
{
    private readonly QuizHost host;
    private QuizMatch match => host.match;
    private QuizBans bans => host.bans;
    /// <summary>The game and moment whose results are on disk: written after every question, and at the podium.</summary>
    private (int game, int question, bool podium) writtenFor;
    private int pathFor;
    private bool journalFailureSaid;

    /// <summary>Where this game's results go: the given name with the game's date and time, a file of its own.</summary>
    public string? path { get; private set; }
    /// <summary>Whether the last results file could not be written, with why; null when it was or none was asked for.</summary>
    public string? failure { get; private set; }

    public QuizResultsWriter(QuizHost host) { this.host = host; }

    /// <summary>A game leaves the lobby: its results get their name, and its journal beside them its first lines.</summary>
    public QuizJournal? openJournal(QuizMatch starting)
    {
        if (starting.settings.resultsFile is not { } given) return null;
        pathFor = starting.gameId;
        path = QuizResults.fileFor(given, starting.startedAt ?? DateTimeOffset.Now, File.Exists);
        writtenFor = default;
        string journalPath = QuizJournal.pathFor(path);
        try
        {
            QuizJournal journal = QuizJournal.open(journalPath);
            journal.started(starting, path);
            if (bans.count > 0) journal.banned(bans.all.keys, bans.all.looks);
            Log.write($"quiz-game: game {starting.gameId} writes every answer as it comes to {journalPath}");
            return journal;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.write($"quiz-game: could not write the journal {journalPath} ({e.Message}); a crash would lose this game");
            return null;
        }
    }

    /// <summary>A game that goes on keeps the results file it had.</summary>
    public void resumed(QuizJournalGame game) => (path, pathFor, writtenFor) = (game.resultsFile, game.gameId, default);

    /// <summary>The results as the game stands, when a question was revealed or the podium came since they were last written; and a journal that failed, said once.</summary>
    public void keep()
    {
        keepResults();
        if (match.journal?.failure is { } why && !journalFailureSaid)
        {
            journalFailureSaid = true; // once: every later line fails alike
            Log.write($"quiz-game: could not write the journal {match.journal.path} ({why}); a crash from here on would lose answers");
        }
    }

    private void keepResults()
    {
        if (match.settings.resultsFile is not { } given || match.phase is QuizPhase.Lobby or QuizPhase.Countdown) return;
        bool podium = match.phase == QuizPhase.Podium;
        int revealed = match.phase == QuizPhase.Question ? match.questionNumber - 1 : match.questionNumber;
        var now = (match.gameId, revealed, podium);
        if (now == writtenFor || revealed < 1 && !podium) return;
        writtenFor = now;
        if (pathFor != match.gameId || path == null)
        {
            pathFor = match.gameId;
            path = QuizResults.fileFor(given, match.startedAt ?? DateTimeOffset.Now, File.Exists);
        }
        write(path, podium);
    }

    private void write(string file, bool final)
    {
        failure = null;
        try
        {
            QuizResults.write(match, file);
            QuizReport.write(match, file);
            (string csv, string html) = QuizReport.pathsBeside(file);
            if (final) Log.write($"quiz-game: results written to {file}, every answer to {csv}, the report to {html}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            Log.write($"quiz-game: could not write the results to {file}: {e.Message}");
        }
    }
}
