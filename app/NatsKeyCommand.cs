using System.CommandLine;
using Tamsel.Rooms;

namespace Tamsel.App;

/// <summary>
/// `tamsel nats-key FILE --edge | --room CODE | --rooms [--users USERS]`: a key for an edge or a
/// game to log in to NATS with. The file keeps the seed (the secret, readable by the user alone);
/// the server learns only the public half, with what that user may do: the entry is printed, or
/// added to the users file the server's configuration includes.
/// </summary>
internal static class NatsKeyCommand
{
    public static Command create(TextWriter output, TextWriter errors)
    {
        var file = new Argument<string>("FILE") { Description = "the key file to make (give it to --nats-creds); an existing file is never overwritten" };
        var edge = new Option<bool>("--edge") { Description = "the key of an edge (any number of edges may share it)" };
        var room = new Option<string?>("--room") { Description = "the key of the game of one room, which the operator opens with tamsel room-open CODE", HelpName = "CODE" };
        var rooms = new Option<bool>("--rooms") { Description = "the key of a host trusted with every room, which may draw its own codes (--room new) and opens rooms (tamsel room-open)" };
        var users = new Option<string?>("--users") { Description = "the users file the NATS server includes: the new user is added to it (it is made when there is none)", HelpName = "FILE" };
        var command = new Command("nats-key", "makes a NATS key for an edge or a room's game, with what it may do on the server");
        command.Arguments.Add(file);
        foreach (Option o in new Option[] { edge, room, rooms, users }) command.Options.Add(o);
        command.SetAction(parsed =>
        {
            string path = parsed.GetValue(file)!, usersFile = parsed.GetValue(users) ?? "";
            string? code = parsed.GetValue(room);
            int roles = (parsed.GetValue(edge) ? 1 : 0) + (code != null ? 1 : 0) + (parsed.GetValue(rooms) ? 1 : 0);
            if (roles != 1) { errors.WriteLine("Say whose key it is: --edge, --room CODE or --rooms (one of them)."); return 2; }
            if (code != null && RoomCode.read(code) == null) { errors.WriteLine(RoomCode.why(code) + "."); return 2; }
            if (File.Exists(path)) { errors.WriteLine($"{path} is there already; a key file is never overwritten."); return 2; }
            string? current = null;
            try
            {
                if (usersFile.Length > 0 && File.Exists(usersFile)) current = File.ReadAllText(usersFile);
                if (current != null) NatsPermissions.withUser(current, ""); // one we cannot add to is said before any key is made
                string publicKey = NatsKeyFile.make(path);
                string entry = parsed.GetValue(edge) ? NatsPermissions.edge(publicKey) : NatsPermissions.game(publicKey, RoomCode.read(code));
                if (usersFile.Length == 0) output.WriteLine(entry);
                else File.WriteAllText(usersFile, NatsPermissions.withUser(current, entry));
                errors.WriteLine($"Made {path}: keep it secret, it is this user's login (give it to --nats-creds)." +
                    (usersFile.Length > 0 ? $" Added its public key to {usersFile}; reload the NATS server (kill -HUP its pid) to let it in." : " Put the entry above among the server's users.") +
                    (code != null ? $" This key makes nothing on NATS: open the room with tamsel room-open {RoomCode.read(code)} --nats URL --nats-creds KEY, KEY a host's key (--rooms)." : ""));
                return 0;
            }
            catch (FormatException e) { errors.WriteLine($"{usersFile}: {e.Message}; give a new file or one made by this command."); return 2; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.WriteLine($"Cannot make {path}: {e.Message}"); return 2; }
        });
        return command;
    }
}
