namespace Tamsel.Core;

/// <summary>
/// The non-empty pieces of a text between one separator, in order, without making strings: what
/// splitting at the separator and dropping empty pieces gives, read one piece at a time.
/// </summary>
public ref struct WirePieces
{
    private ReadOnlySpan<char> rest;
    private readonly char separator;

    /// <summary>The pieces of <paramref name="text"/> between each <paramref name="separator"/>.</summary>
    public WirePieces(ReadOnlySpan<char> text, char separator)
    {
        rest = text;
        this.separator = separator;
    }

    /// <summary>The next piece; false when there are no more.</summary>
    public bool next(out ReadOnlySpan<char> piece)
    {
        while (!rest.IsEmpty)
        {
            int at = rest.IndexOf(separator);
            piece = at < 0 ? rest : rest[..at];
            rest = at < 0 ? ReadOnlySpan<char>.Empty : rest[(at + 1)..];
            if (!piece.IsEmpty) return true;
        }
        piece = default;
        return false;
    }

    /// <summary>The first <paramref name="count"/> pieces into <paramref name="into"/>; false when there are fewer.</summary>
    public static bool take(ReadOnlySpan<char> text, char separator, int count, Span<Range> into)
    {
        int found = 0, at = 0;
        while (found < count && at < text.Length)
        {
            int end = text[at..].IndexOf(separator);
            end = end < 0 ? text.Length : at + end;
            if (end > at) into[found++] = new Range(at, end);
            at = end + 1;
        }
        return found == count;
    }
}

/// <summary>IPv4 addresses as the receive path sees them: one number, first byte highest.</summary>
public static class WireAddress
{
    /// <summary>An IPv4 address's four bytes as one number, first byte highest.</summary>
    public static uint key(ReadOnlySpan<byte> fourBytes) =>
        (uint)fourBytes[0] << 24 | (uint)fourBytes[1] << 16 | (uint)fourBytes[2] << 8 | fourBytes[3];

    /// <summary>The key of a dotted-decimal address; 0 (never a phone's) when the text is not one.</summary>
    public static uint key(string address)
    {
        Span<byte> b = stackalloc byte[4];
        return System.Net.IPAddress.TryParse(address, out System.Net.IPAddress? ip) && ip.TryWriteBytes(b, out int n) && n == 4 ? key(b) : 0;
    }

    /// <summary>The dotted-decimal text of a key into <paramref name="into"/> (at least 15 long); returns its length.</summary>
    public static int format(uint key, Span<char> into)
    {
        int at = 0;
        for (int shift = 24; shift >= 0; shift -= 8)
        {
            ((key >> shift) & 0xFF).TryFormat(into[at..], out int n);
            at += n;
            if (shift > 0) into[at++] = '.';
        }
        return at;
    }

    /// <summary>An address number as its dotted text.</summary>
    public static string text(uint key)
    {
        Span<char> chars = stackalloc char[15];
        return new string(chars[..format(key, chars)]);
    }

    /// <summary>How many characters of a phone's key a log or a screen shows.</summary>
    public const int SHOWN_KEY_CHARACTERS = 5;

    /// <summary>
    /// A phone's address as logs show it: an IPv4 address whole; a key (a pad in a browser is known
    /// by one, and it is that pad's credential) by its first characters only, as the pad's footer shows it.
    /// </summary>
    public static string shown(string address) =>
        key(address) != 0 || address.Length <= SHOWN_KEY_CHARACTERS ? address : address[..SHOWN_KEY_CHARACTERS] + "…";
}
