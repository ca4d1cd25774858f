using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tamsel.Web;

/// <summary>
/// The host names a request may name: the game's own addresses and names, and any the game was
/// given (a name in the party's DNS, a tunnel). A page on another name that resolves to the game
/// (DNS rebinding) names that other host, so it gets neither a page nor a socket.
/// </summary>
internal sealed class WebHosts
{
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);

    public WebHosts(string? ownAddress, string shownAddress, IEnumerable<string> extra)
    {
        names.Add(shownAddress);
        if (ownAddress != null) names.Add(ownAddress);
        else
        {
            // bound to every address: a phone may reach any of them
            foreach (NetworkInterface nic in safely(NetworkInterface.GetAllNetworkInterfaces))
                foreach (UnicastIPAddressInformation a in safely(() => nic.GetIPProperties().UnicastAddresses.ToArray()))
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork) names.Add(a.Address.ToString());
            string host = safely(() => new[] { Dns.GetHostName() }).FirstOrDefault() ?? "";
            if (host.Length > 0) names.UnionWith(new[] { host, host + ".local" });
        }
        foreach (string name in extra)
            if (spelt(name) is { Length: > 0 } given) names.Add(given);
    }

    /// <summary>
    /// A name given to the front as a request's Host spells it: no trailing dot, a name in Unicode
    /// in its ASCII form (browsers send that), an IPv6 address in brackets.
    /// </summary>
    internal static string spelt(string name)
    {
        string n = name.Trim().TrimEnd('.');
        if (n.Contains(':') && !n.StartsWith('[') && IPAddress.TryParse(n, out IPAddress? v6) && v6.AddressFamily == AddressFamily.InterNetworkV6) return "[" + n + "]";
        if (n.Any(c => c > 127))
            try { n = new System.Globalization.IdnMapping().GetAscii(n); }
            catch (ArgumentException) { } // not a name at all: it is kept, and no Host will name it
        return n;
    }

    private static T[] safely<T>(Func<T[]> read)
    {
        try { return read(); }
        catch (Exception e) when (e is NetworkInformationException or SocketException or PlatformNotSupportedException) { return Array.Empty<T>(); }
    }

    /// <summary>Whether a request's Host names one of ours (the port is the server's own either way).</summary>
    public bool allows(string? hostHeader)
    {
        if (string.IsNullOrEmpty(hostHeader)) return false;
        string host = hostHeader;
        if (host.StartsWith('[')) host = host[..(host.IndexOf(']') + 1)];
        else if (host.LastIndexOf(':') is var colon and > 0) host = host[..colon];
        return names.Contains(host.TrimEnd('.'));
    }

    public IEnumerable<string> all => names;
}
