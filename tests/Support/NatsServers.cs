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
    public string url => $"{(tls != null ? "tls" : "nats")}://127.0.0.1:{port}";
    /// <summary>With TLS: the authority that signed the server's certificate, a PEM file.</summary>
    public readonly string? authorityFile;
    private readonly (string cert, string key)? tls;
    public static string? binary => VirtualDisplay.findOnPath("nats-server") ?? (File.Exists("/usr/sbin/nats-server") ? "/usr/sbin/nats-server" : null);
    public static bool available => binary != null;

    /// <param name="withTls">TLS with a certificate for 127.0.0.1 signed by an authority made here.</param>
    /// <param name="configuration">A configuration for the server (its users, say); the port and the store stay the test's.</param>
    public NatsServers(bool withTls = false, string? configuration = null)
    {
        if (binary is not { } path) return;
        if (withTls)
        {
            (authorityFile, tls) = TestCertificates.authorityAndServer(store, "127.0.0.1");
        }
        string tlsArgs = tls is { } t ? $" --tls --tlscert {t.cert} --tlskey {t.key}" : "";
        string configArgs = "";
        if (configuration != null)
        {
            string file = Path.Combine(store, "server.conf");
            File.WriteAllText(file, configuration);
            configArgs = $" -c {file}";
        }
        server = Process.Start(new ProcessStartInfo(path, $"-js -a 127.0.0.1 -p {port} -sd {store}{tlsArgs}{configArgs}")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        waitForPort(port);
    }

    /// <summary>Waits until a server started here accepts connections at that loopback port.</summary>
    internal static void waitForPort(int port)
    {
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
        throw new InvalidOperationException($"nats-server did not open port {port}");
    }

    public void Dispose()
    {
        if (server != null && !server.HasExited) server.Kill();
        server?.WaitForExit(5000);
        server?.Dispose();
        try { Directory.Delete(store, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A certificate authority and a server certificate it signed, made for a test, as PEM files.</summary>
public static class TestCertificates
{
    public static (string authority, (string cert, string key) server) authorityAndServer(string folder, string address)
    {
        DateTimeOffset now = DateTimeOffset.UtcNow; // read once: the server's certificate ends well before its authority's
        using var caKey = System.Security.Cryptography.RSA.Create(2048);
        var caRequest = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=Tamsel test authority", caKey, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new System.Security.Cryptography.X509Certificates.X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new System.Security.Cryptography.X509Certificates.X509KeyUsageExtension(System.Security.Cryptography.X509Certificates.X509KeyUsageFlags.KeyCertSign | System.Security.Cryptography.X509Certificates.X509KeyUsageFlags.CrlSign, true));
        using var ca = caRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(2));

        using var serverKey = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest($"CN={address}", serverKey, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        var names = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Parse(address));
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new System.Security.Cryptography.X509Certificates.X509EnhancedKeyUsageExtension(new System.Security.Cryptography.OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        using var server = request.Create(ca, now.AddMinutes(-5), now.AddDays(1), Guid.NewGuid().ToByteArray()[..8]);

        string authority = Path.Combine(folder, "ca.pem"), cert = Path.Combine(folder, "server.pem"), key = Path.Combine(folder, "server-key.pem");
        File.WriteAllText(authority, ca.ExportCertificatePem());
        File.WriteAllText(cert, server.ExportCertificatePem());
        File.WriteAllText(key, serverKey.ExportPkcs8PrivateKeyPem());
        return (authority, (cert, key));
    }
}

/// <summary>Three nats-server nodes clustered on loopback, each with JetStream and a store of its own; one can be killed to see the others carry on.</summary>
public sealed class NatsCluster : IDisposable
{
    private readonly List<Process?> nodes = new();
    private readonly string store = Directory.CreateTempSubdirectory("tamsel-nats-cluster").FullName;
    public readonly int[] ports = { WebPadClient.freePort(), WebPadClient.freePort(), WebPadClient.freePort() };
    private readonly int[] routes = { WebPadClient.freePort(), WebPadClient.freePort(), WebPadClient.freePort() };
    public string[] urls => ports.Select(p => $"nats://127.0.0.1:{p}").ToArray();

    public NatsCluster()
    {
        if (NatsServers.binary is not { } path) return;
        string routeList = string.Join(",", routes.Select(r => $"nats://127.0.0.1:{r}"));
        for (int i = 0; i < 3; i++)
        {
            string dir = Path.Combine(store, "n" + i);
            var p = Process.Start(new ProcessStartInfo(path, $"-js -sd {dir} -a 127.0.0.1 -p {ports[i]} -n tamsel-{i} --cluster_name tamsel --cluster nats://127.0.0.1:{routes[i]} --routes {routeList}")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            nodes.Add(p);
        }
        foreach (int port in ports) NatsServers.waitForPort(port);
    }

    /// <summary>Ends one node at once, as a machine that dies.</summary>
    public void kill(int node)
    {
        Process? p = nodes[node];
        if (p == null || p.HasExited) return;
        p.Kill();
        p.WaitForExit(5000);
    }

    public void Dispose()
    {
        for (int i = 0; i < nodes.Count; i++) kill(i);
        foreach (Process? p in nodes) p?.Dispose();
        try { Directory.Delete(store, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A nats-server that knows only the users `tamsel nats-key` made for the test, in the users file
/// that command writes: each key by its file's name in a folder of the test's own.
/// </summary>
public sealed class KeyedNats : IDisposable
{
    public readonly string folder = Directory.CreateTempSubdirectory("tamsel-nats-keys").FullName;
    public readonly NatsServers server;
    public string url => server.url;

    /// <param name="keys">Each key's file name and its role, as `tamsel nats-key` takes it: "--edge", "--rooms", or "--room", CODE.</param>
    public KeyedNats(params (string file, string[] role)[] keys)
    {
        string users = Path.Combine(folder, "users.conf");
        foreach (var (file, role) in keys)
        {
            var said = new StringWriter();
            int made = Tamsel.App.Launcher.run(new[] { "nats-key", key(file) }.Concat(role).Concat(new[] { "--users", users }).ToArray(), said, said);
            if (made != 0) throw new InvalidOperationException($"nats-key {file}: {said}");
        }
        server = new NatsServers(configuration: File.ReadAllText(users));
    }

    public string key(string file) => Path.Combine(folder, file);

    public Tamsel.Rooms.NatsPlace place(string file) => new(new[] { url }, credentialsFile: key(file));

    /// <summary>A connection with that key, its replies on the inbox its permissions give it.</summary>
    public async Task<NATS.Client.Core.NatsConnection> connect(string file, string inbox)
    {
        var connection = new NATS.Client.Core.NatsConnection(place(file).options("test " + file, inbox));
        await connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        return connection;
    }

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
