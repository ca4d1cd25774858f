using System.Diagnostics;
using System.Net.Sockets;

namespace Tamsel.Tests.Support;

/// <summary>
/// nats-server with JetStream, started by a test on a port of its own with its store in a folder
/// of its own, and ended by its process id; absent (with the reason) where nats-server is missing.
/// </summary>
public sealed class NatsServers : IDisposable
{
    private readonly Process? server;
    private readonly string store = Directory.CreateTempSubdirectory("tamsel-nats").FullName;
    public readonly int port = WebPadClient.freePort();
    public string url => $"nats://127.0.0.1:{port}";
    public static string? binary => VirtualDisplay.findOnPath("nats-server") ?? (File.Exists("/usr/sbin/nats-server") ? "/usr/sbin/nats-server" : null);
    public static bool available => binary != null;

    public NatsServers()
    {
        if (binary is not { } path) return;
        server = Process.Start(new ProcessStartInfo(path, $"-js -a 127.0.0.1 -p {port} -sd {store} --http_port 0")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new InvalidOperationException("nats-server did not open its port");
    }

    public void Dispose()
    {
        if (server != null && !server.HasExited) server.Kill();
        server?.WaitForExit(5000);
        server?.Dispose();
        try { Directory.Delete(store, recursive: true); } catch (IOException) { }
    }
}
