using Tamsel.Platform;
using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The host's keys: Space starts and moves on, P pauses, S reveals, N moves on at once, R goes on
/// with the game that stopped, Tab lists the players (↑ ↓ choose, Enter renames, Delete twice
/// removes, B twice bans), Escape asks before it ends a running game.
/// </summary>
internal sealed class QuizHostKeys
{
    private readonly QuizHost host;
    private QuizMatch match => host.match;

    /// <summary>Set when the game is being closed: the pads are told, then the window ends.</summary>
    public bool ending { get; private set; }
    /// <summary>Escape was pressed while a game runs: the big screen asks whether to end it.</summary>
    public bool askingToEnd { get; private set; }
    private double endAt, askedAt;
    public bool listingPlayers { get; private set; }
    public int chosenIndex { get; private set; }
    /// <summary>The player whose removal waits for a second Delete, and until when.</summary>
    public QuizPlayer? removalAsked { get; private set; }
    private double removalAskedAt;
    /// <summary>The list paused the question it covers; closing it goes on.</summary>
    private bool pausedForList;
    /// <summary>The removal that waits for its second key is a ban (B twice) rather than a removal (Delete twice).</summary>
    public bool banAsked { get; private set; }
    /// <summary>The player the host is renaming (Enter in the list), and the name typed so far.</summary>
    public QuizPlayer? renaming { get; private set; }
    public string renameText { get; private set; } = "";

    public QuizHostKeys(QuizHost host) { this.host = host; }

    /// <summary>Whether the pads have heard long enough that the game ended; a question to end that got no answer goes away.</summary>
    public bool closeNow(double at)
    {
        bool close = ending && at >= endAt;
        if (askingToEnd && at - askedAt > QuizHost.ASK_SECONDS) askingToEnd = false;
        return close;
    }

    /// <summary>
    /// Escape: a game that runs asks first (Escape again ends it, Space goes on); in the lobby or at
    /// the podium it ends at once. Either way the pads are told the game ended before it closes.
    /// </summary>
    public bool onEscape(double now)
    {
        if (ending) return false;
        if (renaming != null)
        {
            renaming = null; // Escape leaves the name as it was
            return false;
        }
        bool runningGame = match.phase is not (QuizPhase.Lobby or QuizPhase.Podium);
        if (runningGame && !askingToEnd)
        {
            askingToEnd = true;
            askedAt = now;
            return false;
        }
        askingToEnd = false;
        ending = true;
        endAt = now + QuizHost.TELL_PADS_SECONDS;
        Log.write($"quiz-game: game {match.gameId} ended by the host");
        return false;
    }

    /// <summary>The keys of this frame, after the pads' presses.</summary>
    public void read(InputState input, double at)
    {
        if (input.getKeyDown(KeyCode.Space) && renaming == null) // a space in a new name is a space
        {
            if (askingToEnd) askingToEnd = false; // go on
            else host.onSpace();
        }
        hostKeys(input, at);
    }

    /// <summary>P pauses and goes on, S reveals the question now, N moves on at once, Tab lists the players (↑ ↓ choose, Delete twice removes).</summary>
    private void hostKeys(InputState input, double at)
    {
        if (ending) return;
        if (renaming != null)
        {
            typeName(input); // every key is the name's while it is typed
            return;
        }
        if (input.getKeyDown(KeyCode.R) && host.resumeOffer is { } offer && match.phase == QuizPhase.Lobby) host.resume(offer, at);
        if (input.getKeyDown(KeyCode.P)) match.togglePause(at);
        if (input.getKeyDown(KeyCode.S)) match.revealNow(at);
        if (input.getKeyDown(KeyCode.N)) match.next(at);
        if (input.getKeyDown(KeyCode.Tab))
        {
            listingPlayers = !listingPlayers;
            removalAsked = null;
            // the list covers the question: a running question stands still while it shows
            if (listingPlayers && match.phase == QuizPhase.Question && !match.paused)
            {
                match.togglePause(at);
                pausedForList = true;
            }
            else if (!listingPlayers && pausedForList)
            {
                if (match.paused) match.togglePause(at);
                pausedForList = false;
            }
        }
        if (!listingPlayers) return;
        List<QuizPlayer> shown = host.listed;
        if (input.getKeyDown(KeyCode.Up)) chosenIndex--;
        if (input.getKeyDown(KeyCode.Down)) chosenIndex++;
        chosenIndex = shown.Count == 0 ? 0 : Math.Clamp(chosenIndex, 0, shown.Count - 1);
        if (removalAsked != null && (at - removalAskedAt > QuizHost.ASK_SECONDS || !shown.Contains(removalAsked))) removalAsked = null;
        if (shown.Count == 0) return;
        if (input.getKeyDown(KeyCode.Enter))
        {
            (renaming, renameText, removalAsked) = (shown[chosenIndex], shown[chosenIndex].name, null);
            return;
        }
        if (input.getKeyDown(KeyCode.Delete)) removalKey(ban: false, at);
        // a slow frame may hold both taps of B: each counts, as the host pressed it
        for (int i = typed(input, 'b'); i > 0; i--) removalKey(ban: true, at);
    }

    /// <summary>Delete or B on the chosen player: the first asks, the same key again removes, or bans.</summary>
    private void removalKey(bool ban, double at)
    {
        List<QuizPlayer> shown = host.listed;
        if (shown.Count == 0) return;
        QuizPlayer chosen = shown[Math.Clamp(chosenIndex, 0, shown.Count - 1)];
        if (removalAsked != chosen || banAsked != ban)
        {
            (removalAsked, removalAskedAt, banAsked) = (chosen, at, ban);
            return;
        }
        removalAsked = null;
        if (ban) host.ban(chosen, at);
        else host.remove(chosen, at);
    }

    /// <summary>How many times a letter was typed this frame, in either case (B has no key of its own: what the keyboard types is layout-proof).</summary>
    private static int typed(InputState input, char letter)
    {
        int count = 0;
        for (int i = 0; i < input.typedCount; i++)
            if (char.ToLowerInvariant(input.getTyped(i)) == letter) count++;
        return count;
    }

    /// <summary>The host types the chosen player's new name: Backspace takes the last character back, Enter keeps the name, Escape the old one.</summary>
    private void typeName(InputState input)
    {
        if (renaming is not { } player || !match.holds(player))
        {
            renaming = null;
            return;
        }
        for (int i = 0; i < input.typedCount; i++)
        {
            char c = input.getTyped(i);
            if (!char.IsControl(c) && QuizNames.length(renameText + c) <= QuizContract.NAME_LENGTH) renameText += c;
        }
        if (input.getKeyDown(KeyCode.Backspace) && renameText.Length > 0)
        {
            var elements = new System.Globalization.StringInfo(renameText);
            renameText = elements.SubstringByTextElements(0, elements.LengthInTextElements - 1);
        }
        if (!input.getKeyDown(KeyCode.Enter)) return;
        renaming = null;
        host.rename(player, renameText);
    }
}
