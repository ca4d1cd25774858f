namespace Tamsel.Web;

/// <summary>
/// Why a front refuses a page's socket, as it says it: "Web_Refused:KIND[:DETAIL...]" (the page
/// stops and asks again for what it was given) or "Web_Later:KIND[:DETAIL...]" (it tries again
/// in a moment, here or at another edge). A kind is no word for the player: the page turns it
/// into words of the front's table (front-texts.json) in its language, and shows the detail as it
/// is for a kind it does not know.
/// </summary>
public static class FrontRefusals
{
    /// <summary>The front holds all the sockets it may (its file limit, its memory, --max-sockets).</summary>
    public const string CAPACITY = "capacity";
    /// <summary>The front is going (an edge stopping): another edge takes the page.</summary>
    public const string DRAINING = "draining";
    /// <summary>The page's address holds its share of the front's sockets.</summary>
    public const string ADDRESS_FULL = "address-full";
    /// <summary>The page's address opens sockets, or asks for new sessions, faster than the front lets one address.</summary>
    public const string ADDRESS_BUSY = "address-busy";
    /// <summary>The page's address guessed too many wrong codes lately; a live room's pads from it still get in.</summary>
    public const string GUESSES = "guesses";
    /// <summary>No game holds the room (detail: the code).</summary>
    public const string UNKNOWN_ROOM = "unknown-room";
    /// <summary>The page named no room: the player types the code from the big screen.</summary>
    public const string NO_CODE = "no-code";
    /// <summary>What was typed is no room code (detail: what was typed, then the letters a code is made of).</summary>
    public const string BAD_CODE = "bad-code";
    /// <summary>The front cannot reach its rooms just now (NATS away).</summary>
    public const string NATS_AWAY = "nats-away";

    /// <summary>Every kind, for the tests of the front's table.</summary>
    public static readonly string[] all = { CAPACITY, DRAINING, ADDRESS_FULL, ADDRESS_BUSY, GUESSES, UNKNOWN_ROOM, NO_CODE, BAD_CODE, NATS_AWAY };

    /// <summary>The refusal of that kind; a detail loses what would frame the text (':' and line ends) and is kept short.</summary>
    public static PadRefusal of(string kind, bool tryAgain, params string[] details) =>
        new(string.Join(":", details.Select(clean).Prepend(kind)), tryAgain);

    private static string clean(string detail)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in detail)
            if (char.IsLetterOrDigit(c) && kept.Length < 32) kept.Append(c);
        return kept.ToString();
    }
}
