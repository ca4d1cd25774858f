namespace Tamsel.Core;

/// <summary>
/// One game per address and ports on a machine: a game holds an exclusive lock file for them while
/// it runs, so a second game started by mistake says so instead of taking the first one's traffic.
/// Nothing goes on the wire; games on other machines are not affected.
/// </summary>
public sealed class GameLock : IDisposable
{
    private readonly FileStream file;

    private GameLock(FileStream file) { this.file = file; }

    /// <summary>The lock file of a game at that address and those ports, in the temp folder.</summary>
    public static string pathFor(string address, int serverPort, int clientPort) =>
        Path.Combine(Path.GetTempPath(), $"tamsel-game-{address}-{serverPort}-{clientPort}.lock");

    /// <summary>Takes the lock, or throws <see cref="LinkInUseException"/> when another game on this machine holds it.</summary>
    public static GameLock take(string address, int serverPort, int clientPort)
    {
        string path = pathFor(address, serverPort, clientPort);
        try
        {
            return new GameLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose));
        }
        catch (IOException)
        {
            throw new LinkInUseException($"another game already runs on this machine at {address}, port {serverPort} (phones {clientPort})");
        }
    }

    /// <summary>Lets the lock go: another game may start there.</summary>
    public void Dispose() => file.Dispose();
}

/// <summary>The link cannot start because another game on this machine uses its address and ports.</summary>
public sealed class LinkInUseException : Exception
{
    /// <summary>Says which address and ports are taken.</summary>
    public LinkInUseException(string message) : base(message) { }
}
