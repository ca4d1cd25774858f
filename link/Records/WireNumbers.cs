using System.Globalization;

namespace Tamsel.Core;

/// <summary>
/// The number texts of payloads: plain positional notation with "." as the mark, whatever the
/// device's language, never an exponent, a group separator or a "+". Every writer formats into a
/// span and every reader reads from one, so the datagram paths need no strings.
/// </summary>
public static class WireNumbers
{
    internal static readonly CultureInfo invariant = CultureInfo.InvariantCulture;
    private const NumberStyles DECIMAL_STYLE = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
    private const NumberStyles INTEGER_STYLE = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>
    /// What is written for values that have no positional form within the decimal range: not-a-number
    /// is written 0, and infinities and magnitudes beyond about 7.9e28 are written as the largest
    /// decimal, 79228162514264337593543950335, with their sign. Every reader of the format parses these.
    /// </summary>
    private static ReadOnlySpan<byte> LARGEST => "79228162514264337593543950335"u8;

    /// <summary>Room for any number text of this format.</summary>
    public const int MOST_BYTES = 64;

    /// <summary>A 32-bit float rounded to 7 significant digits, halves to even.</summary>
    public static string writeFloat(float value)
    {
        Span<byte> text = stackalloc byte[MOST_BYTES];
        return System.Text.Encoding.ASCII.GetString(text[..formatFloat(value, text)]);
    }

    /// <summary>A 64-bit float rounded to 15 significant digits.</summary>
    public static string writeDouble(double value)
    {
        Span<byte> text = stackalloc byte[MOST_BYTES];
        return System.Text.Encoding.ASCII.GetString(text[..formatDouble(value, text)]);
    }

    /// <summary>The decimal's exact text: its digits with the point where its scale puts it, trailing zeros kept.</summary>
    public static string writeDecimal(decimal value) => value.ToString(invariant);

    /// <summary>An int as the wire writes it.</summary>
    public static string writeInt(int value) => value.ToString(invariant);

    /// <summary>A bool as the wire writes it: "1" or "0".</summary>
    public static string writeBool(bool value) => value ? "1" : "0";

    /// <summary>A float as the wire writes it, shortest text that reads back the same.</summary>
    public static void appendFloat(WireBuffer to, float value) => to.advance(formatFloat(value, to.free(MOST_BYTES)));

    /// <summary>A double as the wire writes it, shortest text that reads back the same.</summary>
    public static void appendDouble(WireBuffer to, double value) => to.advance(formatDouble(value, to.free(MOST_BYTES)));

    /// <summary>A decimal as the wire writes it, its scale kept.</summary>
    public static void appendDecimal(WireBuffer to, decimal value)
    {
        value.TryFormat(to.free(MOST_BYTES), out int n, default, invariant);
        to.advance(n);
    }

    /// <summary>A bool as "1" or "0".</summary>
    public static void appendBool(WireBuffer to, bool value) => to.append(value ? (byte)'1' : (byte)'0');

    /// <summary>Writes <paramref name="value"/> at the start of <paramref name="to"/> (at least <see cref="MOST_BYTES"/> long); returns the length.</summary>
    public static int formatFloat(float value, Span<byte> to)
    {
        if (float.IsNaN(value)) return zero(to);
        value.TryFormat(to, out int n, "G7", invariant);
        return positional(to, n, value > 0);
    }

    /// <summary>Writes <paramref name="value"/> at the start of <paramref name="to"/> (at least <see cref="MOST_BYTES"/> long); returns the length.</summary>
    public static int formatDouble(double value, Span<byte> to)
    {
        if (double.IsNaN(value)) return zero(to);
        value.TryFormat(to, out int n, "G15", invariant);
        return positional(to, n, value > 0);
    }

    /// <summary>
    /// The rounded text (which may have an exponent, or be an infinity) in plain positional notation.
    /// A rounded text without either is already what the exact decimal would print, but for the zero's sign.
    /// </summary>
    private static int positional(Span<byte> to, int n, bool positive)
    {
        ReadOnlySpan<byte> rounded = to[..n];
        if (rounded.IndexOfAny((byte)'E', (byte)'I') < 0)
            return rounded.IndexOfAnyExcept((byte)'-', (byte)'0') < 0 ? zero(to) : n;
        if (!decimal.TryParse(rounded, NumberStyles.Float, invariant, out decimal exact))
        {
            int at = 0;
            if (!positive) to[at++] = (byte)'-';
            LARGEST.CopyTo(to[at..]);
            return at + LARGEST.Length;
        }
        if (exact == 0) return zero(to);
        exact.TryFormat(to, out n, "0.############################", invariant);
        return n;
    }

    private static int zero(Span<byte> to)
    {
        to[0] = (byte)'0';
        return 1;
    }

    /// <summary>A float as the wire writes it; NaN for a text that does not read as one.</summary>
    public static float readFloat(ReadOnlySpan<char> piece) => (float)readDecimal(piece);

    /// <summary>Refuses what is not a finite number ("NaN", "Infinity", "1e999") with a <see cref="FormatException"/>.</summary>
    public static double readDouble(ReadOnlySpan<char> piece)
    {
        double value = double.Parse(piece, NumberStyles.Float, invariant);
        return double.IsFinite(value) ? value : throw new FormatException($"'{piece}' is not a finite number");
    }

    /// <summary>
    /// Reads as decimal parsing does (sign, point and the scale of the digits written). The plain
    /// forms that phones send ("-12.50", "3", ".5") are read directly into the same decimal; every
    /// other text goes to the full parser.
    /// </summary>
    public static decimal readDecimal(ReadOnlySpan<char> piece) => plainDecimal(piece, out decimal d) ? d : decimal.Parse(piece, DECIMAL_STYLE, invariant);

    /// <summary>An optional "-", then up to 18 digits with at most one "." among or around them.</summary>
    private static bool plainDecimal(ReadOnlySpan<char> text, out decimal value)
    {
        value = 0;
        int at = 0;
        bool negative = text.Length > 0 && text[0] == '-';
        if (negative) at++;
        ulong mantissa = 0;
        int digits = 0, scale = 0;
        bool point = false;
        for (; at < text.Length; at++)
        {
            char c = text[at];
            if (c is >= '0' and <= '9')
            {
                if (++digits > 18) return false;
                mantissa = mantissa * 10 + (ulong)(c - '0');
                if (point) scale++;
            }
            else if (c == '.' && !point) point = true;
            else return false;
        }
        if (digits == 0) return false;
        value = new decimal((int)(uint)mantissa, (int)(uint)(mantissa >> 32), 0, negative, (byte)scale);
        return true;
    }

    /// <summary>An int as the wire writes it; 0 for a text that does not read as one.</summary>
    public static int readInt(ReadOnlySpan<char> piece) => int.Parse(piece, INTEGER_STYLE, invariant);

    /// <summary>An int as the wire writes it; false for a text that does not read as one.</summary>
    public static bool tryReadInt(ReadOnlySpan<char> piece, out int value) => int.TryParse(piece, INTEGER_STYLE, invariant, out value);
}
