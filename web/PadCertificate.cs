using Tamsel.Core;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tamsel.Web;

/// <summary>
/// The certificate the game serves its pads with over HTTPS: made by the game for its own address
/// at first run and kept in the user's data folder, so a phone that accepted it once is not asked
/// again. It is the game's own (no authority signs it), so every phone warns once. A kept one is
/// made again when it nears its end or does not name the address the game serves at now. The key
/// file is the user's alone to read.
/// </summary>
public static class PadCertificate
{
    public const string FILE_NAME = "web-pads.pfx";
    public const int VALID_DAYS = 825; // the longest a phone takes for a server certificate
    private static readonly TimeSpan renewBefore = TimeSpan.FromDays(30);

    /// <summary>Where it is kept: the user's data folder for this program.</summary>
    public static string defaultFolder => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tamsel");

    /// <summary>The kept certificate if it names <paramref name="address"/> and is good for a while yet; otherwise a new one, kept.</summary>
    public static X509Certificate2 forAddress(string address, LinkLog log, string? folder = null)
    {
        folder ??= defaultFolder;
        string path = Path.Combine(folder, FILE_NAME);
        if (kept(path, address, log) is { } found)
        {
            log.write($"Pads in a browser: the game's certificate for {address} from {path}");
            return found;
        }
        X509Certificate2 made = make(address);
        keep(made, folder, path, log);
        log.write($"Pads in a browser: made a certificate for {address}, kept in {path}; a phone warns once before it opens the pad");
        return made;
    }

    private static X509Certificate2? kept(string path, string address, LinkLog log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            X509Certificate2 c = X509CertificateLoader.LoadPkcs12FromFile(path, null);
            if (c.HasPrivateKey && c.NotAfter - DateTime.Now > renewBefore && c.NotBefore <= DateTime.Now && names(c, address)) return c;
            c.Dispose();
        }
        catch (CryptographicException e)
        {
            log.write($"Pads in a browser: the kept certificate {path} cannot be read ({e.Message}); making a new one");
        }
        return null;
    }

    /// <summary>Whether the certificate's alternative names include that address (an IP address or a host name).</summary>
    public static bool names(X509Certificate2 c, string address)
    {
        foreach (X509Extension e in c.Extensions)
        {
            if (e is not X509SubjectAlternativeNameExtension san) continue;
            if (IPAddress.TryParse(address, out IPAddress? ip) ? san.EnumerateIPAddresses().Contains(ip) : san.EnumerateDnsNames().Contains(address, StringComparer.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>A certificate for a server at that address (and this machine's loopback), signed by its own key.</summary>
    public static X509Certificate2 make(string address)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN=Tamsel game at {address}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(address, out IPAddress? ip)) names.AddIpAddress(ip);
        else names.AddDnsName(address);
        if (!IPAddress.Loopback.Equals(ip)) names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false)); // server authentication
        DateTimeOffset now = DateTimeOffset.Now;
        using X509Certificate2 signed = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(VALID_DAYS));
        // loaded again from its own export, so the key goes with it on every platform
        return X509CertificateLoader.LoadPkcs12(signed.Export(X509ContentType.Pkcs12), null);
    }

    private static void keep(X509Certificate2 c, string folder, string path, LinkLog log)
    {
        try
        {
            if (!OperatingSystem.IsWindows()) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else Directory.CreateDirectory(folder);
            string partial = path + ".new";
            using (var file = new FileStream(partial, new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write,
                UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
            }))
                file.Write(c.Export(X509ContentType.Pkcs12));
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the pads are still served; the next run makes another, and phones warn again
            log.write($"Pads in a browser: the certificate could not be kept in {path} ({e.Message}); it serves this run only");
        }
    }
}
