using System.Globalization;

namespace Tamsel.Core;

/// <summary>
/// The number texts of payloads: plain positional notation with "." as the mark, whatever the
/// device's language, never an exponent, a group separator or a "+".
/// </summary>
public static class WireNumbers
{
    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;
    private const NumberStyles DECIMAL_STYLE = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
    private const NumberStyles INTEGER_STYLE = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>
    /// What is written for values that have no positional form within the decimal range: not-a-number
    /// is written 0, and infinities and magnitudes beyond about 7.9e28 are written as the largest
    /// decimal, 79228162514264337593543950335, with their sign. Every reader of the format parses these.
    /// </summary>
    private const string LARGEST = "79228162514264337593543950335";

    /// <summary>A 32-bit float rounded to 7 significant digits, halves to even.</summary>
    public static string writeFloat(float value) =>
        float.IsNaN(value) ? "0" : positional(value.ToString("G7", invariant), value > 0);

    /// <summary>A 64-bit float rounded to 15 significant digits.</summary>
    public static string writeDouble(double value) =>
        double.IsNaN(value) ? "0" : positional(value.ToString("G15", invariant), value > 0);

    /// <summary>The rounded text (which may have an exponent, or be an infinity) in plain positional notation.</summary>
    private static string positional(string rounded, bool positive)
    {
        if (!decimal.TryParse(rounded, NumberStyles.Float, invariant, out decimal exact))
            return positive ? LARGEST : "-" + LARGEST;
        if (exact == 0) return "0";
        return exact.ToString("0.############################", invariant);
    }

    /// <summary>The decimal's exact text: its digits with the point where its scale puts it, trailing zeros kept.</summary>
    public static string writeDecimal(decimal value) => value.ToString(invariant);

    public static string writeInt(int value) => value.ToString(invariant);

    public static float readFloat(string piece) => (float)decimal.Parse(piece, DECIMAL_STYLE, invariant);

    /// <summary>Refuses what is not a finite number ("NaN", "Infinity", "1e999") with a <see cref="FormatException"/>.</summary>
    public static double readDouble(string piece)
    {
        double value = double.Parse(piece, NumberStyles.Float, invariant);
        return double.IsFinite(value) ? value : throw new FormatException($"'{piece}' is not a finite number");
    }

    public static decimal readDecimal(string piece) => decimal.Parse(piece, DECIMAL_STYLE, invariant);

    public static int readInt(string piece) => int.Parse(piece, INTEGER_STYLE, invariant);

    public static string writeBool(bool value) => value ? "1" : "0";
}
