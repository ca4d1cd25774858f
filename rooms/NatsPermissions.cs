namespace Tamsel.Rooms;

/// <summary>
/// What each kind of NATS user of rooms may do, as entries of the server's users: an edge may put
/// pads' texts on rooms' inbound subjects, read its own outbound ones and ask whether a room is
/// live; a game may hold its one room, read its inbound stream and speak to edges; a host
/// trusted with every room (one that draws codes with --room new, or opens rooms for games with
/// `tamsel room-open`) may do that for any room, and make rooms' streams and the bucket.
/// Each user gets replies only on an inbox subject of its own, so none reads another's answers.
/// </summary>
public static class NatsPermissions
{
    /// <summary>The inbox subjects of edges and of a room's game: replies from NATS come there and nowhere else.</summary>
    public const string EDGE_INBOX = "_INBOX_tamsel_edge";
    public static string gameInbox(string code) => $"_INBOX_tamsel_game.{code}";

    private static readonly string rooms = $"KV_{RoomSubjects.BUCKET}";

    public static string edge(string publicKey) => user(publicKey,
        publish: new[]
        {
            RoomSubjects.inbound("*"),
            RoomSubjects.pictures("*"),
            $"$JS.API.STREAM.INFO.{rooms}",
            $"$JS.API.DIRECT.GET.{rooms}",
            $"$JS.API.STREAM.MSG.GET.{rooms}", // a "no" asked again of the bucket's leader
        },
        subscribe: new[] { $"{RoomSubjects.PREFIX}.*.out.*", EDGE_INBOX + ".>" });

    /// <param name="publicKey">The user's public key, as its key file holds it.</param>
    /// <param name="code">The room, or null for every room (a host that may draw its own codes, and opens rooms for others).</param>
    public static string game(string publicKey, string? code)
    {
        if (code == null) return host(publicKey);
        // A room's key makes nothing on the server: what a stream may capture (sources, mirrors,
        // republishing, subjects) is not something a subject permission can hold to one room, so the
        // room's stream and consumer are made by a host's key (`tamsel room-open`) and this key only
        // reads through them.
        string stream = RoomSubjects.inboundStream(code), reader = $"{stream}.{RoomSubjects.READER}";
        return user(publicKey,
            publish: new[]
            {
                $"{RoomSubjects.PREFIX}.{code}.out.*",
                $"$KV.{RoomSubjects.BUCKET}.{code}",
                $"$JS.API.STREAM.INFO.{rooms}",
                // a look at the bucket names its key in the request: any room's entry may be read, and says only that it is live
                $"$JS.API.DIRECT.GET.{rooms}",
                $"$JS.API.STREAM.INFO.{stream}",
                $"$JS.API.CONSUMER.INFO.{reader}",
                $"$JS.API.CONSUMER.MSG.NEXT.{reader}",
                $"$JS.ACK.{reader}.>",
            },
            subscribe: new[] { gameInbox(code) + ".>", RoomSubjects.pictures(code) },
            answers: true);
    }

    /// <summary>
    /// A host trusted with every room: it may make rooms' streams and consumers and the rooms'
    /// bucket, and hold any room; it may not change, empty or delete the bucket, which every room's
    /// liveness is kept in.
    /// </summary>
    private static string host(string publicKey) => user(publicKey,
        publish: new[]
        {
            $"{RoomSubjects.PREFIX}.*.out.*",
            $"$KV.{RoomSubjects.BUCKET}.*",
            $"$JS.API.STREAM.INFO.{rooms}",
            $"$JS.API.STREAM.CREATE.{rooms}",
            $"$JS.API.DIRECT.GET.{rooms}",
            // stream names are single tokens: every room's take what is not the rooms' bucket
            "$JS.API.STREAM.*.*",
            "$JS.API.CONSUMER.>",
            "$JS.ACK.>",
        },
        subscribe: new[] { gameInbox("*") + ".>", RoomSubjects.pictures("*") },
        answers: true,
        denyPublish: new[] { $"$JS.API.STREAM.DELETE.{rooms}", $"$JS.API.STREAM.UPDATE.{rooms}", $"$JS.API.STREAM.PURGE.{rooms}", $"$JS.API.STREAM.MSG.DELETE.{rooms}" });

    /// <param name="publicKey">The user's public key.</param>
    /// <param name="publish">The subjects it may publish to.</param>
    /// <param name="subscribe">The subjects it may subscribe to.</param>
    /// <param name="denyPublish">Subjects it may not publish to although <paramref name="publish"/> would let it.</param>
    /// <param name="answers">Whether it may reply to what it is asked (a game, to an edge's request for a picture).</param>
    private static string user(string publicKey, string[] publish, string[] subscribe, string[]? denyPublish = null, bool answers = false)
    {
        static string list(string[] subjects) => "[" + string.Join(", ", subjects.Select(s => $"\"{s}\"")) + "]";
        string deny = denyPublish is { Length: > 0 } ? $", deny: {list(denyPublish)}" : "";
        return $"{{ nkey: {publicKey}, permissions: {{ publish: {{ allow: {list(publish)}{deny} }}, subscribe: {{ allow: {list(subscribe)} }}{(answers ? ", allow_responses: true" : "")} }} }}";
    }

    private const string HEAD = "# Made by `tamsel nats-key`: who may use the rooms, and what each may do (public keys only).\nauthorization {\n  users = [\n";
    private const string TAIL = "  ]\n}\n";

    /// <summary>
    /// The users file the server's configuration includes, with one more user: made when there is
    /// none, else the user goes after the others. Only the server's own users can log in.
    /// </summary>
    public static string withUser(string? usersFile, string user)
    {
        if (string.IsNullOrEmpty(usersFile)) return HEAD + "    " + user + "\n" + TAIL;
        int end = usersFile.LastIndexOf(TAIL, StringComparison.Ordinal);
        if (!usersFile.StartsWith(HEAD, StringComparison.Ordinal) || end < 0) throw new FormatException("it is not a users file that `tamsel nats-key` made");
        return usersFile[..end] + "    " + user + "\n" + TAIL;
    }
}
