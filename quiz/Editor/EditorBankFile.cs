using System.Text;
using Tamsel.Samples.QuizGame;

namespace Tamsel.QuizEditor;

/// <summary>
/// The bank file the editor writes: read with the bank's reader, written with its writer. A save
/// writes the whole file beside it and then renames it into place, so the bank on disk is always
/// a whole one; the one it replaces is kept as FILE.bak.
/// </summary>
public sealed class EditorBankFile
{
    public string path { get; }
    public EditorPictures pictures { get; }
    private readonly string folder;
    private readonly object saving = new();

    public EditorBankFile(string path)
    {
        this.path = Path.GetFullPath(path);
        folder = Path.GetDirectoryName(this.path) ?? ".";
        pictures = new EditorPictures(this.path);
    }

    public bool exists => File.Exists(path);

    /// <summary>The bank as the page edits it; a file not there yet is a new bank named after it. Throws <see cref="QuizBankException"/> for a file that is no bank.</summary>
    public EditorBank load()
    {
        if (!exists) return new EditorBank { title = Path.GetFileNameWithoutExtension(path) };
        QuizBank bank = QuizBank.load(path);
        foreach (QuizQuestion q in bank.questions) if (q.image != null) pictures.remember(q.image);
        return EditorBank.of(bank, folder);
    }

    public List<EditorMistake> check(EditorBank bank) => EditorCheck.mistakes(bank, path, pictures);

    /// <summary>Writes the bank when it has no mistake, and says what it holds as `quiz-bank check` says it; otherwise writes nothing and gives the mistakes.</summary>
    public (string? summary, List<EditorMistake> mistakes) save(EditorBank bank)
    {
        List<EditorMistake> mistakes = check(bank);
        if (mistakes.Count > 0) return (null, mistakes);
        QuizBank read;
        try
        {
            read = QuizBank.parse(bank.toBankJson(), path);
        }
        catch (QuizBankException e)
        {
            return (null, new List<EditorMistake> { new(0, "bank", e.problem) }); // a picture changed on disk since it was judged, say
        }
        lock (saving)
        {
            string temp = path + ".saving";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(read.toJson(folder)));
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
            {
                string backup = path + ".bak";
                File.Copy(path, backup + ".saving", overwrite: true);
                File.Move(backup + ".saving", backup, overwrite: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        return (read.summary(), mistakes);
    }

    /// <summary>
    /// A bank uploaded to be taken in (GIFT, Aiken, CSV, a spreadsheet, or our JSON), read by the
    /// bank's own importers as if it lay beside the bank, so the pictures a table names are looked
    /// for there. What is wrong with it is said as the importers say it, with the name it was sent by.
    /// </summary>
    public (EditorBank bank, IReadOnlyList<string> skipped) import(byte[] bytes, string name)
    {
        if (!EditorPictures.isPlainName(name)) throw new QuizBankException(name, 0, "a bank is sent by its file's name alone, not a path");
        string beside = Path.Combine(folder, name);
        try
        {
            QuizBank bank = Path.GetExtension(name).ToLowerInvariant() switch
            {
                ".json" => QuizBank.parse(bytes, beside),
                ".csv" => QuizBank.parseCsv(bytes, beside),
                ".xlsx" => QuizBank.parseXlsx(bytes, beside),
                _ => QuizBankText.formatOf(beside, bytes) is { } format ? QuizBank.parseText(bytes, beside, format)
                    : throw new QuizBankException(beside, 0, "reads as none of the banks taken: GIFT, Aiken (.gift, .aiken, .txt), CSV, a spreadsheet (.xlsx) or our JSON"),
            };
            // an uploaded file is the page's word: the pictures it names must lie in the bank's folder, not anywhere on the machine
            for (int i = 0; i < bank.questions.Count; i++)
                if (bank.questions[i].image is { } image && !image.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new QuizBankException(beside, bank.questions[i].line, $"the picture of question {i + 1}, \"{EditorPictures.nameOf(image, folder)}\", is not in the bank's folder; put it beside the bank");
            foreach (QuizQuestion q in bank.questions) if (q.image != null) pictures.remember(q.image);
            return (EditorBank.of(bank, folder), bank.skipped);
        }
        catch (QuizBankException e) when (e.file == beside)
        {
            // said with the name it was sent by: "questions.gift, line 4: ..." ("cell C4", "row 3" in a spreadsheet)
            string tail = e.Message[beside.Length..];
            string? place = tail.StartsWith(", ", StringComparison.Ordinal) ? tail[2..tail.IndexOf(": ", StringComparison.Ordinal)] : null;
            throw new QuizBankException(name, e.line, place, e.problem);
        }
    }
}
