using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// A question bank as a spreadsheet (.xlsx): its first sheet, with the columns of our CSV in its
/// first row that is not empty. A place in it is a cell ("cell C4"), or a row.
/// </summary>
internal static class QuizBankXlsx
{
    public static List<QuizQuestion> read(byte[] bytes, string file)
    {
        var table = new QuizBankTable(file, (row, column) => column is int c ? $"cell {columnName(c)}{row}" : $"row {row}");
        SpreadsheetDocument document;
        try
        {
            document = SpreadsheetDocument.Open(new MemoryStream(bytes, writable: false), false);
        }
        catch (Exception e) when (e is OpenXmlPackageException or InvalidDataException or IOException or FileFormatException)
        {
            throw new QuizBankException(file, 0, $"not a spreadsheet that can be read (.xlsx, as a spreadsheet program saves it): {e.Message}");
        }
        using (document)
        {
            WorkbookPart workbook = document.WorkbookPart ?? throw new QuizBankException(file, 0, "the spreadsheet has no workbook");
            Sheet first = workbook.Workbook?.Sheets?.Elements<Sheet>().FirstOrDefault() ?? throw new QuizBankException(file, 0, "the spreadsheet has no sheet");
            if (first.Id?.Value is not { } id || workbook.GetPartById(id) is not WorksheetPart sheet)
                throw new QuizBankException(file, 0, $"the sheet \"{first.Name}\" holds no cells (a chart sheet?); put the questions on the first sheet");
            string[] strings = workbook.SharedStringTablePart?.SharedStringTable?.Elements<SharedStringItem>().Select(i => i.InnerText).ToArray() ?? Array.Empty<string>();
            List<QuizBankTable.Row> rows = sheet.Worksheet.GetFirstChild<SheetData>()?.Elements<Row>().Select((r, i) => rowOf(r, i, strings)).ToList() ?? new();
            int header = rows.FindIndex(r => r.fields.Any(f => !string.IsNullOrWhiteSpace(f)));
            if (header < 0) throw new QuizBankException(file, 0, $"the sheet \"{first.Name}\" is empty; its first row needs the columns question, A, B, C, D, right");
            return table.read(rows[header].fields, rows[header].line, rows.Skip(header + 1));
        }
    }

    private static QuizBankTable.Row rowOf(Row row, int index, string[] strings)
    {
        var fields = new List<string?>();
        int next = 0;
        foreach (Cell cell in row.Elements<Cell>())
        {
            // a row lists only the cells that hold something, each named by its reference
            int column = cell.CellReference?.Value is { } reference ? columnOf(reference) : next;
            while (fields.Count < column) fields.Add(null);
            fields.Add(textOf(cell, strings));
            next = column + 1;
        }
        return new QuizBankTable.Row((int?)row.RowIndex?.Value ?? index + 1, fields);
    }

    /// <summary>What a cell shows as text: a number as the sheet keeps it (invariant), a truth as TRUE or FALSE.</summary>
    private static string? textOf(Cell cell, string[] strings)
    {
        CellValues? type = cell.DataType?.Value;
        if (type == CellValues.InlineString) return cell.InlineString?.InnerText;
        string? value = cell.CellValue?.Text;
        if (value == null) return null;
        if (type == CellValues.SharedString)
            return int.TryParse(value, out int i) && i >= 0 && i < strings.Length ? strings[i] : null;
        if (type == CellValues.Boolean) return value == "1" ? "TRUE" : "FALSE";
        return value;
    }

    /// <summary>"C4" → 2 (from 0).</summary>
    private static int columnOf(string reference)
    {
        int column = 0;
        foreach (char c in reference)
        {
            if (!char.IsAsciiLetter(c)) break;
            column = column * 26 + (char.ToUpperInvariant(c) - 'A' + 1);
        }
        return column - 1;
    }

    /// <summary>2 → "C", 26 → "AA".</summary>
    private static string columnName(int column)
    {
        string name = "";
        for (int c = column + 1; c > 0; c = (c - 1) / 26) name = (char)('A' + (c - 1) % 26) + name;
        return name;
    }
}
