namespace Tamsel.Rooms;

/// <summary>
/// The names and origins an edge takes as its own. Each edge is told every edge's socket, so it
/// answers for all their hosts and the public URL's: a page that moves to another edge keeps the
/// origin it came from, and that edge must let it in as it lets in the public origin's pages.
/// </summary>
public static class EdgeNames
{
    /// <summary>Host names requests may name: those given (--web-host), the public URL's and each edge socket's.</summary>
    public static IReadOnlyList<string> hosts(IEnumerable<string>? given, string? publicUrl, IEnumerable<string>? edgeSockets)
    {
        var names = new List<string>(given ?? Array.Empty<string>());
        foreach (string url in urls(publicUrl, edgeSockets))
            if (Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && hostOf(u) is { Length: > 0 } host && !names.Contains(host, StringComparer.OrdinalIgnoreCase)) names.Add(host);
        return names;
    }

    /// <summary>Origins whose pages may open sockets here: the public URL's, and the origin of each edge's own pages.</summary>
    public static IReadOnlyList<string> origins(string? publicUrl, IEnumerable<string>? edgeSockets) =>
        urls(publicUrl, edgeSockets).Select(originOf).OfType<string>().Distinct(StringComparer.OrdinalIgnoreCase).ToList();

    /// <summary>
    /// The origin a browser names for a page of that address: its scheme (a socket's ws or wss read
    /// as the http or https its pages are served by), host, and port unless it is the scheme's own.
    /// </summary>
    public static string? originOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? u) || hostOf(u) is not { Length: > 0 } host) return null;
        string? scheme = u.Scheme switch { "ws" or "http" => "http", "wss" or "https" => "https", _ => null };
        if (scheme == null) return null;
        int port = u.Port;
        bool ownPort = port == -1 || port == (scheme == "https" ? 443 : 80);
        return $"{scheme}://{host}{(ownPort ? "" : ":" + port)}";
    }

    private static IEnumerable<string> urls(string? publicUrl, IEnumerable<string>? edgeSockets) =>
        (publicUrl != null ? new[] { publicUrl } : Array.Empty<string>()).Concat(edgeSockets ?? Array.Empty<string>());

    /// <summary>The host as a request's Host header and a page's origin spell it: lower case, a name's Unicode in its ASCII form.</summary>
    private static string hostOf(Uri u) => (u.HostNameType == UriHostNameType.IPv6 ? u.Host : u.IdnHost).ToLowerInvariant();
}
