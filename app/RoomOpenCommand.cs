/*
 * Opens rooms on NATS from the command line: the shared bucket once, then a stream and a consumer
 * for each room. The action checks codes, URLs, files and the number of copies before anything
 * connects, and returns 2 for a bad one. Then open makes one connection for the whole run and
 * hands each room to openOne, which settles the stream before the consumer that reads it. Their
 * JetStream requests go through one shared Refusals, which turns a permission error into a
 * RoomBlockedException instead of a long wait. The run returns 0 only when no room failed,
 * otherwise 1.
 */
using System.CommandLine;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using NATS.Client.KeyValueStore;
using NATS.Net;
using Tamsel.Rooms;

namespace Tamsel.App;

/// <summary>
/// `tamsel room-open CODE [CODE...] --nats URL --nats-creds HOST.nk`: the operator opens rooms on
/// NATS for games whose keys may hold one room each. With a host's key (`nats-key --rooms`) it
/// makes the rooms' bucket when there is none, and each room's stream and the consumer its game
/// reads, with the one configuration every room has; a room's own key makes nothing, so nothing a
/// room's game can do reaches another room's texts. Opening a room again changes nothing; a stream
/// or consumer found with another configuration is said and left alone, unless --remake.
/// </summary>
internal static class RoomOpenCommand
{
    public static Command create(TextWriter output, TextWriter errors)
    {
        var codes = new Argument<string[]>("CODE") { Description = "the rooms to open, 5 letters each", Arity = ArgumentArity.OneOrMore };
        var nats = new Option<string[]>("--nats") { Description = "the NATS server's URL (again for each node of a cluster)", HelpName = "URL", Required = true };
        var creds = new Option<string?>("--nats-creds") { Description = "the key of a host trusted with every room (tamsel nats-key --rooms)", HelpName = "FILE" };
        var authority = new Option<string?>("--nats-ca") { Description = "with --nats tls://...: the certificate authority (PEM) that signed the NATS servers' certificates", HelpName = "FILE" };
        var replicas = new Option<int>("--nats-replicas") { Description = "copies of each room's stream and of the bucket, 1 to 5 (3 in a cluster of three; default 1)", DefaultValueFactory = _ => 1, HelpName = "N" };
        var remake = new Option<bool>("--remake") { Description = "make a room's stream or consumer found with another configuration again (it keeps only the last seconds of texts)" };
        var command = new Command("room-open", "opens rooms on NATS for games whose keys hold one room each: the bucket, and each room's stream and consumer");
        command.Arguments.Add(codes);
        foreach (Option o in new Option[] { nats, creds, authority, replicas, remake }) command.Options.Add(o);
        command.SetAction(parsed =>
        {
            string[] asked = parsed.GetValue(codes) ?? Array.Empty<string>();
            // RoomCode.read gives null for text that is no code, so this finds the first bad one
            // and refuses the whole run before any room is touched.
            if (asked.FirstOrDefault(c => RoomCode.read(c) == null) is { } bad) { errors.WriteLine(RoomCode.why(bad) + "."); return 2; }
            string[] urls = parsed.GetValue(nats) ?? Array.Empty<string>();
            if (urls.FirstOrDefault(u => !Uri.TryCreate(u, UriKind.Absolute, out Uri? p) || p.Scheme is not ("nats" or "tls")) is { } badUrl) { errors.WriteLine($"--nats takes a URL such as nats://127.0.0.1:4222, not '{badUrl}'."); return 2; }
            string? credsFile = parsed.GetValue(creds), caFile = parsed.GetValue(authority);
            if (credsFile != null && !File.Exists(credsFile)) { errors.WriteLine($"--nats-creds: there is no file {credsFile}."); return 2; }
            if (caFile != null && !File.Exists(caFile)) { errors.WriteLine($"--nats-ca: there is no file {caFile}."); return 2; }
            int copies = parsed.GetValue(replicas);
            if (copies is < 1 or > 5) { errors.WriteLine("--nats-replicas takes 1 to 5."); return 2; }
            // Duplicates are dropped after reading, not before, so two arguments that read as the
            // same code open one room once.
            string[] rooms = asked.Select(c => RoomCode.read(c)!).Distinct().ToArray();
            var place = new NatsPlace(urls, credsFile, caFile);
            return open(place, rooms, copies, parsed.GetValue(remake), output, errors).GetAwaiter().GetResult();
        });
        return command;
    }

    /// <summary>Opens each room; 0 when every one is open as a room must be, 1 when one is not (each said).</summary>
    internal static async Task<int> open(NatsPlace place, IReadOnlyList<string> rooms, int replicas, bool remake, TextWriter output, TextWriter errors)
    {
        // The inbox is taken from the first room, so the list must not be empty; the command's
        // argument asks for one code or more. With no reconnects, a lost connection ends this
        // one-off run instead of being tried again.
        await using var connection = new NatsConnection(place.options("tamsel room-open", NatsPermissions.gameInbox(rooms[0])) with { MaxReconnectRetry = 0 });
        // Made before connecting, so that the handler is listening when the first request goes
        // out.
        var refusals = new Refusals(connection);
        try
        {
            // A server that does not answer within 10 seconds gives a TimeoutException, which the
            // last catch reports as out of reach.
            await connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            INatsJSContext js = connection.CreateJetStreamContext();
            // Only a 404 means that the bucket is missing and is to be made. Another API error
            // goes to the outer catch and ends the run before any room is tried.
            try { await refusals.ask(connection.CreateKeyValueStoreContext().GetStoreAsync(RoomSubjects.BUCKET).AsTask()); }
            catch (NatsJSApiException e) when (e.Error.Code == 404)
            {
                await refusals.ask(RoomBucket.make(connection, replicas, CancellationToken.None));
                output.WriteLine($"Made the rooms' bucket ({RoomSubjects.BUCKET}, {replicas} {(replicas == 1 ? "copy" : "copies")}).");
            }
            int failed = 0;
            foreach (string room in rooms)
            {
                // A room that fails is reported and counted, and the loop goes on. If the second
                // of three has a stream with another configuration, the first and third can still
                // be opened, and the run returns 1.
                try { output.WriteLine($"Room {room}: {await openOne(js, room, replicas, remake, refusals)}"); }
                catch (RoomBlockedException e) { errors.WriteLine($"Room {room}: {e.Message}."); failed++; }
                catch (NatsJSApiException e) { errors.WriteLine($"Room {room}: not opened: {NatsWords.of(e)}."); failed++; }
            }
            return failed == 0 ? 0 : 1;
        }
        catch (RoomBlockedException e) { errors.WriteLine($"tamsel room-open: {e.Message}."); return 1; }
        catch (NatsJSApiException e) { errors.WriteLine($"tamsel room-open: {NatsWords.of(e)}."); return 1; }
        catch (Exception e) when (e is NatsException or TimeoutException or System.Net.Sockets.SocketException)
        {
            // NatsJSApiException is a NatsException too, so its own catch has to stand above this
            // one; what arrives here is mostly trouble with the connection or the login.
            errors.WriteLine($"tamsel room-open: NATS at {place} is out of reach or would not let this key in ({e.Message}).");
            return 1;
        }
    }

    /// <summary>Each of the room's two, made when missing, said when found otherwise made (made again with --remake).</summary>
    private static async Task<string> openOne(INatsJSContext js, string room, int replicas, bool remake, Refusals refusals)
    {
        // said holds the first half of the sentence that open prints, about the stream; the
        // consumer step adds the second half.
        string name = RoomSubjects.inboundStream(room), said;
        StreamConfig want = RoomInbound.streamConfig(room, replicas);
        try
        {
            INatsJSStream found = await refusals.ask(js.GetStreamAsync(name).AsTask());
            // An empty string means no difference. Otherwise the text names what differs and goes
            // into the message.
            string odd = RoomInbound.differences(found.Info.Config, want);
            if (odd.Length == 0) said = "its stream was open";
            else if (!remake) throw new RoomBlockedException($"its stream {name} is there with another configuration ({odd}), and is left as it is; --remake makes it again");
            else
            {
                // The old stream has to go before one of the same name can be made with another
                // configuration. Its stored texts and its consumers go with it, so the consumer
                // step below must run after this and not before.
                await refusals.ask(js.DeleteStreamAsync(name).AsTask());
                await refusals.ask(RoomInbound.makeStream(js, room, replicas, CancellationToken.None));
                said = $"its stream made again (it had {odd})";
            }
        }
        catch (NatsJSApiException e) when (e.Error.ErrCode == RoomInbound.STREAM_NOT_FOUND)
        {
            // Reached only when the stream was not found; other API errors go up to open. Error
            // 10065 is told apart because the remedy lies with another stream, which this command
            // does not remove.
            try { await refusals.ask(RoomInbound.makeStream(js, room, replicas, CancellationToken.None)); }
            catch (NatsJSApiException taken) when (taken.Error.ErrCode == 10065)
            {
                throw new RoomBlockedException($"not opened: its subject {RoomSubjects.inbound(room)} is taken by another stream on the server, which must go first");
            }
            said = "its stream made";
        }
        try
        {
            // By now the stream exists on every path that has not thrown, so a consumer can be
            // looked up or made on it.
            INatsJSConsumer reader = await refusals.ask(js.GetConsumerAsync(name, RoomSubjects.READER).AsTask());
            string odd = RoomInbound.differences(reader.Info.Config);
            if (odd.Length == 0) return said + ", and its game's consumer was there";
            // The message begins with said because the stream may have been changed already, and
            // that is not undone when the consumer is refused.
            if (!remake) throw new RoomBlockedException($"{said}, but its game's consumer is there with another configuration ({odd}), and is left as it is; --remake makes it again");
            await refusals.ask(js.DeleteConsumerAsync(name, RoomSubjects.READER).AsTask());
            await refusals.ask(RoomInbound.makeReader(js, room, CancellationToken.None));
            return $"{said}, and its game's consumer made again (it had {odd})";
        }
        catch (NatsJSApiException e) when (e.Error.ErrCode == RoomInbound.CONSUMER_NOT_FOUND)
        {
            // The usual end for a new room: the result reads "its stream made, and its game's
            // consumer made".
            await refusals.ask(RoomInbound.makeReader(js, room, CancellationToken.None));
            return said + ", and its game's consumer made";
        }
    }

    /// <summary>A request the key may not make is not answered, only told on the side: it is given up as soon as the server tells.</summary>
    private sealed class Refusals
    {
        /// <summary>
        /// Completed at most once and never reset, so after one refusal later requests that are not
        /// already answered give up at once too. Continuations run asynchronously so that they do
        /// not run on the thread that raises the connection's event.
        /// </summary>
        private readonly TaskCompletionSource<string> refused = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// TrySetResult keeps the first refusal and ignores later ones, where SetResult would
        /// throw. Server errors of other kinds are left alone here.
        /// </summary>
        public Refusals(NatsConnection connection) => connection.ServerError += (_, e) =>
        {
            if (e.Error.Contains("Permissions Violation", StringComparison.OrdinalIgnoreCase)) refused.TrySetResult(e.Error);
            return ValueTask.CompletedTask;
        };

        /// <summary>
        /// Races the request against the refusal. A request that finishes first gives its result or
        /// throws its own exception, so callers can still catch NatsJSApiException by its code.
        /// </summary>
        public async Task<T> ask<T>(Task<T> request)
        {
            if (await Task.WhenAny(request, refused.Task) == request) return await request;
            // The abandoned request may still fail later, with nobody awaiting it. Reading its
            // exception marks it as observed, so it is not raised as an unobserved task exception.
            _ = request.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw new RoomBlockedException($"NATS refused it ({refused.Task.Result}): rooms are opened with a host's key, made with tamsel nats-key --rooms");
        }
    }
}
