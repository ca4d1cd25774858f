namespace Tamsel.Rooms;

/// <summary>
/// What each kind of NATS user of rooms may do, as entries of the server's users: an edge may put
/// pads' texts on rooms' inbound subjects, read its own outbound ones and ask whether a room is
/// live; a game may hold its one room, keep its inbound stream and speak to edges; a host
/// trusted with every room (one that draws codes with --room new) may do that for any room.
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
        },
        subscribe: new[] { $"{RoomSubjects.PREFIX}.*.out.*", EDGE_INBOX + ".>" });

    /// <param name="publicKey">The user's public key, as its key file holds it.</param>
    /// <param name="code">The room, or null for every room (a host that may draw its own codes).</param>
    public static string game(string publicKey, string? code)
    {
        string room = code ?? "*";
        // stream names are single tokens: one room's are named; every room's take what is not the rooms' bucket
        string[] streams = code != null
            ? new[]
            {
                $"$JS.API.STREAM.*.{RoomSubjects.inboundStream(code)}",
                $"$JS.API.CONSUMER.*.{RoomSubjects.inboundStream(code)}",
                $"$JS.API.CONSUMER.*.{RoomSubjects.inboundStream(code)}.>",
                $"$JS.API.CONSUMER.DURABLE.CREATE.{RoomSubjects.inboundStream(code)}.>",
                $"$JS.API.CONSUMER.MSG.NEXT.{RoomSubjects.inboundStream(code)}.>",
            }
            : new[] { "$JS.API.STREAM.*.*", "$JS.API.CONSUMER.>" };
        return user(publicKey,
            publish: new[]
            {
                $"{RoomSubjects.PREFIX}.{room}.out.*",
                $"$KV.{RoomSubjects.BUCKET}.{room}",
                $"$JS.API.STREAM.INFO.{rooms}",
                $"$JS.API.STREAM.CREATE.{rooms}",
                // a look at the bucket names its key in the request: any room's entry may be read, and says only that it is live
                $"$JS.API.DIRECT.GET.{rooms}",
            }.Concat(streams).ToArray(),
            subscribe: new[] { gameInbox(room) + ".>", RoomSubjects.pictures(room) },
            answers: true,
            denyPublish: code != null ? Array.Empty<string>() : new[] { $"$JS.API.STREAM.DELETE.{rooms}", $"$JS.API.STREAM.UPDATE.{rooms}", $"$JS.API.STREAM.PURGE.{rooms}", $"$JS.API.STREAM.MSG.DELETE.{rooms}" });
    }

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
