using System.Security.Cryptography;
using System.Text;
using Tamsel.Platform;

namespace Tamsel.QuizEditor;

/// <summary>
/// The pictures a bank may show, as the editor knows them: those its questions named when it was
/// read, and those uploaded since, which go into a folder of the bank's own beside it
/// ("night-pictures" for "night.json") under names the server makes from the picture's bytes.
/// The page names a picture only as one of these; a name it makes up is no picture, and no name is
/// ever followed as a path.
/// </summary>
public sealed class EditorPictures
{
    /// <summary>The largest picture taken: a pad loads it over the party's network at the question's start.</summary>
    public const int MOST_BYTES = 5 * 1024 * 1024;

    private readonly string bankFolder;
    private readonly Dictionary<string, string> known = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public EditorPictures(string bankFile)
    {
        string full = Path.GetFullPath(bankFile);
        bankFolder = Path.GetDirectoryName(full) ?? ".";
        folder = Path.Combine(bankFolder, Path.GetFileNameWithoutExtension(full) + "-pictures");
    }

    /// <summary>Where uploads go.</summary>
    public string folder { get; }

    /// <summary>A picture's name as our JSON writes it: from the bank's folder, with forward slashes.</summary>
    public static string nameOf(string file, string bankFolder) => Path.GetRelativePath(bankFolder, file).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>Takes a picture a bank names (read from its file or an import) as one the page may name.</summary>
    public string remember(string file)
    {
        string name = nameOf(file, bankFolder);
        lock (gate) known[name] = Path.GetFullPath(file);
        return name;
    }

    /// <summary>The file of a picture the page named, when it is one of ours.</summary>
    public string? find(string name)
    {
        lock (gate) return known.TryGetValue(name, out string? file) ? file : null;
    }

    private readonly Dictionary<(string file, int number), (DateTime written, long length, string? problem)> verdicts = new();

    /// <summary>
    /// What the game's check says of a picture for a question, judged once while the file stays
    /// as it is: a photo takes a tenth of a second to read, and the page asks for a check as
    /// its writer types.
    /// </summary>
    public string? judgedOnce(string file, int number, Func<string?> judge)
    {
        var info = new FileInfo(file);
        (DateTime written, long length) stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        lock (gate)
            if (verdicts.TryGetValue((file, number), out var kept) && (kept.written, kept.length) == stamp) return kept.problem;
        string? problem = judge();
        lock (gate) verdicts[(file, number)] = (stamp.written, stamp.length, problem);
        return problem;
    }

    /// <summary>What the bytes are by their first bytes, whatever the file was called: "png", "jpeg", "gif", "webp", or null.</summary>
    public static string? kindOf(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) return "png";
        if (bytes.StartsWith(new byte[] { 0xFF, 0xD8, 0xFF })) return "jpeg";
        if (bytes.StartsWith("GIF87a"u8) || bytes.StartsWith("GIF89a"u8)) return "gif";
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8)) return "webp";
        return null;
    }

    public static string typeOf(string kind) => kind switch { "png" => "image/png", "jpeg" => "image/jpeg", "gif" => "image/gif", _ => "image/webp" };

    /// <summary>
    /// An uploaded picture, checked and kept: its name for the page, or why it was refused. The
    /// big screen draws PNG and JPEG, so a GIF or a WebP is refused with what to do; a picture
    /// the game could not draw is refused as the game would refuse it.
    /// </summary>
    public (string? name, string? problem) add(byte[] bytes, string? writtenName)
    {
        if (writtenName != null && !isPlainName(writtenName)) return (null, $"\"{writtenName}\" is a path; a picture is sent by its file's name alone");
        if (bytes.Length == 0) return (null, "the file is empty");
        if (bytes.Length > MOST_BYTES) return (null, $"the picture is {bytes.Length / 1024 / 1024.0:0.#} MB; a question's picture takes at most {MOST_BYTES / 1024 / 1024} MB");
        string? kind = kindOf(bytes);
        if (kind is "gif" or "webp") return (null, $"it is a {kind.ToUpperInvariant()} picture; the big screen shows PNG and JPEG: save it as one of those");
        if (kind == null) return (null, "it is not a picture (a PNG or a JPEG)");
        try
        {
            PictureFile.decode(bytes);
        }
        catch (InvalidDataException e)
        {
            return (null, e.Message);
        }
        string hash = Convert.ToHexString(SHA256.HashData(bytes))[..10].ToLowerInvariant();
        string file = Path.Combine(folder, $"{safeStem(writtenName)}-{hash}.{(kind == "png" ? "png" : "jpg")}");
        Directory.CreateDirectory(folder);
        if (!File.Exists(file))
        {
            // whole or not at all: a picture half written would be a bad picture in the bank
            string temp = file + ".saving";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        return (remember(file), null);
    }

    /// <summary>A file's name as a browser sends it: no folder in it, no "..", nothing unprintable.</summary>
    public static bool isPlainName(string name) =>
        name.Length is > 0 and <= 255 && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && !name.StartsWith('.') && !name.Any(char.IsControl);

    /// <summary>A readable start for a picture's file name from what its file was called: ASCII letters, digits and dashes only.</summary>
    public static string safeStem(string? writtenName)
    {
        string stem = Path.GetFileNameWithoutExtension(writtenName ?? "");
        var kept = new StringBuilder();
        foreach (char c in stem.ToLowerInvariant())
        {
            if (kept.Length >= 32) break;
            if (char.IsAsciiLetterOrDigit(c)) kept.Append(c);
            else if (kept.Length > 0 && kept[^1] != '-') kept.Append('-');
        }
        string made = kept.ToString().Trim('-');
        return made.Length == 0 ? "picture" : made;
    }
}
