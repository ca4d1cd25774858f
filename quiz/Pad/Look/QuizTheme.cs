using Tamsel.ClientControls;
using Tamsel.Platform;

namespace Tamsel.Quiz;

/// <summary>The quiz's look, shared by the phone and the big screen so that answer A is the same red triangle on both.</summary>
public static class QuizTheme
{
    /// <summary>Each team's colour, on the big screen and on both pads.</summary>
    public static readonly ColorRgba[] teamColours =
    {
        ColorRgba.bytes(230, 70, 80), ColorRgba.bytes(60, 130, 235), ColorRgba.bytes(240, 190, 40), ColorRgba.bytes(40, 170, 100),
        ColorRgba.bytes(160, 90, 220), ColorRgba.bytes(250, 130, 40), ColorRgba.bytes(30, 180, 190), ColorRgba.bytes(235, 100, 170),
    };

    public static readonly ColorRgba[] answerColors =
    {
        ColorRgba.bytes(204, 40, 52),   // A
        ColorRgba.bytes(25, 95, 200),   // B
        ColorRgba.bytes(224, 162, 16),  // C
        ColorRgba.bytes(16, 116, 60),   // D
    };

    /// <summary>The ink on each answer's colour: light on A, B and D, dark on the yellow of C, each at least 4.5 : 1.</summary>
    public static readonly ColorRgba[] answerInk =
    {
        PhoneTheme.text, PhoneTheme.text, ColorRgba.bytes(28, 20, 0), PhoneTheme.text,
    };

    public static readonly string[] answerGlyphs = { "▲", "◆", "●", "■" };

    public static readonly ColorRgba background = PhoneTheme.background;
    public static readonly ColorRgba card = PhoneTheme.card;
    public static readonly ColorRgba cardEdge = PhoneTheme.cardEdge;
    public static readonly ColorRgba text = PhoneTheme.text;
    public static readonly ColorRgba muted = PhoneTheme.muted;
    public static readonly ColorRgba accent = PhoneTheme.accent;
    public static readonly ColorRgba right = ColorRgba.bytes(22, 122, 64);
    public static readonly ColorRgba wrong = ColorRgba.bytes(196, 40, 48);
    public static readonly ColorRgba lifeline = ColorRgba.bytes(120, 92, 220);
}
