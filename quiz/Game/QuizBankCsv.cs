using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// A question bank as a spreadsheet saves it in CSV: the columns of <see cref="QuizBankTable"/>,
/// commas, semicolons or tabs between fields. A place in it is a line.
/// </summary>
internal static class QuizBankCsv
{
    public static (string title, List<QuizQuestion> questions) read(string text, string file)
    {
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            DetectDelimiter = true,
            DetectDelimiterValues = new[] { ",", ";", "\t" },
            TrimOptions = TrimOptions.Trim,
            IgnoreBlankLines = true,
            BadDataFound = null,
        };
        using var reader = new StringReader(text);
        using var csv = new CsvReader(reader, config);
        var table = new QuizBankTable(file, (line, _) => $"line {line}");
        try
        {
            if (!csv.Read() || !csv.ReadHeader() || csv.HeaderRecord is not { } header) throw table.at(1, null, "the file is empty; it needs a header row: question, A, B, C, D, right");
            return (Path.GetFileNameWithoutExtension(file), table.read(header, 1, rows(csv)));
        }
        catch (CsvHelperException e)
        {
            throw table.at(e.Context?.Parser?.RawRow ?? 0, null, $"not a well-formed CSV file ({e.Message.Split('\n')[0].Trim()})");
        }
    }

    private static IEnumerable<QuizBankTable.Row> rows(CsvReader csv)
    {
        while (csv.Read()) yield return new QuizBankTable.Row(csv.Parser.RawRow, csv.Parser.Record ?? Array.Empty<string>());
    }
}
