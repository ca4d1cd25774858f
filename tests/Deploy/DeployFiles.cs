using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Deploy;

/// <summary>
/// The shipped files of deploy/ as a test reads them: a systemd unit's sections and keys, and a
/// text rewritten only where a test must put its own ports and folders, each rewrite required to
/// find what it replaces (a shipped file that changed under a test fails here, not quietly).
/// </summary>
public static class DeployFiles
{
    public static string text(string name) => File.ReadAllText(Repository.file(Path.Combine("deploy", name)));

    /// <summary>The text with each (shipped, test's own) pair replaced; every shipped text must be there.</summary>
    public static string rewrite(string text, params (string shipped, string own)[] changes)
    {
        foreach (var (shipped, own) in changes)
        {
            Assert.True(text.Contains(shipped, StringComparison.Ordinal), $"the shipped file no longer holds '{shipped}'");
            text = text.Replace(shipped, own, StringComparison.Ordinal);
        }
        return text;
    }
}

/// <summary>A systemd unit read as systemd reads one: sections in brackets, Key=Value lines, comments, continued lines.</summary>
public sealed class UnitFile
{
    public readonly List<(string section, string key, string value)> entries = new();
    public readonly List<string> problems = new();

    public UnitFile(string text)
    {
        string? section = null;
        string[] lines = text.Replace("\\\n", " ").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#') || line.StartsWith(';')) continue;
            if (line.StartsWith('['))
            {
                if (!line.EndsWith(']')) problems.Add($"line {i + 1}: a section without its closing bracket");
                section = line.Trim('[', ']');
                continue;
            }
            int equals = line.IndexOf('=');
            if (section == null) problems.Add($"line {i + 1}: a key before any section");
            else if (equals <= 0 || !Regex.IsMatch(line[..equals].Trim(), "^[A-Za-z][A-Za-z0-9]*$")) problems.Add($"line {i + 1}: not Key=Value: {line}");
            else entries.Add((section, line[..equals].Trim(), line[(equals + 1)..].Trim()));
        }
    }

    public static UnitFile shipped(string name) => new(DeployFiles.text(name));

    public IEnumerable<string> all(string section, string key) => entries.Where(e => e.section == section && e.key == key).Select(e => e.value);
    public string? one(string section, string key) => all(section, key).LastOrDefault();

    /// <summary>The service's command line, split as systemd splits it (white space, quotes kept together).</summary>
    public List<string> execStart => words("ExecStart");

    /// <summary>A command of the service (ExecStart, ExecReload) split into its words.</summary>
    public List<string> words(string command) => Regex.Matches(one("Service", command) ?? "", "\"([^\"]*)\"|'([^']*)'|(\\S+)")
        .Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value).ToList();

    /// <summary>LoadCredential=ID:PATH: what the service finds in its credentials folder, and from where.</summary>
    public Dictionary<string, string> credentials => all("Service", "LoadCredential")
        .Select(v => v.Split(':', 2)).ToDictionary(p => p[0], p => p[1]);
}

/// <summary>A certificate authority and one certificate it signed for the names the shipped files use and for 127.0.0.1, good for a server and a client (nodes of a cluster are both).</summary>
public sealed class DeployCertificates
{
    public readonly string authority, certificate, key;
    public readonly X509Certificate2 authorityCertificate;

    public DeployCertificates(string folder, params string[] names)
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using RSA caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Tamsel deploy test authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using X509Certificate2 ca = caRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(2));

        using RSA leafKey = RSA.Create(2048);
        var request = new CertificateRequest($"CN={names.FirstOrDefault() ?? "127.0.0.1"}", leafKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        foreach (string name in names) san.AddDnsName(name);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1"), new("1.3.6.1.5.5.7.3.2") }, false));
        using X509Certificate2 leaf = request.Create(ca, now.AddMinutes(-5), now.AddDays(1), RandomNumberGenerator.GetBytes(8));

        (authority, certificate, key) = (Path.Combine(folder, "ca.pem"), Path.Combine(folder, "server.pem"), Path.Combine(folder, "server-key.pem"));
        File.WriteAllText(authority, ca.ExportCertificatePem());
        File.WriteAllText(certificate, leaf.ExportCertificatePem());
        File.WriteAllText(key, leafKey.ExportPkcs8PrivateKeyPem());
        authorityCertificate = X509CertificateLoader.LoadCertificate(ca.RawData);
    }

    /// <summary>Whether a server's certificate is one this authority signed, for the name asked.</summary>
    public bool trusts(X509Certificate? served, System.Net.Security.SslPolicyErrors errors)
    {
        if (served == null || errors.HasFlag(System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch)) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authorityCertificate);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(X509CertificateLoader.LoadCertificate(served.GetRawCertData()));
    }
}
