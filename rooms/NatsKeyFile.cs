using NATS.NKeys;

namespace Tamsel.Rooms;

/// <summary>
/// A NATS user's key: the server knows only its public half (in its configuration, with what
/// the user may do), and the user proves it holds the seed, which never leaves its file. The file
/// holds the seed and the public key, one a line, and is the user's alone.
/// </summary>
public static class NatsKeyFile
{
    /// <summary>Makes a key into a new file (never over one) and gives its public half.</summary>
    public static string make(string path)
    {
        KeyPair pair = KeyPair.CreatePair(PrefixByte.User);
        string publicKey = pair.GetPublicKey();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options))
            writer.Write($"{pair.GetSeed()}\n{publicKey}\n");
        return publicKey;
    }

    /// <summary>Whether the file is a key file of this kind rather than a NATS credentials file.</summary>
    public static bool isKeyFile(string path)
    {
        try { return File.ReadLines(path).Any(l => l.TrimStart().StartsWith("SU", StringComparison.Ordinal)) && !File.ReadAllText(path).Contains("BEGIN NATS USER JWT", StringComparison.Ordinal); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
