namespace Tamsel.App;

/// <summary>What the command line asked of a scene beyond which scene it is.</summary>
public sealed class LaunchContext
{
    public bool headless;
    /// <summary>The N of --local N: own address 127.0.0.N; null when the link finds its own address.</summary>
    public int? localHost;
    public int? serverPort;
    public int? clientPort;
    public bool verbose;
    public bool bot;
}
