/*
 * Serves a page for editing one question bank and keeps it up until a signal or a time limit ends
 * the run. The action checks the file name, address and port first, then loads the bank, then
 * starts the server, and stops at the first step that fails. Wrong arguments and an unusable bank
 * return 2, a page that cannot be served returns 1, and a normal end returns 0. After the start it
 * prints the address and blocks on an event that the signal handlers set.
 */
using System.CommandLine;
using System.Net;
using Tamsel.QuizEditor;
using Tamsel.Samples.QuizGame;

namespace Tamsel.App;

/// <summary>`tamsel quiz-editor [FILE]`: a page on the host's machine to write a question bank in, served to the host alone.</summary>
internal static class QuizEditorCommand
{
    public const string DEFAULT_FILE = "questions.json";

    public static Command create(TextWriter output, TextWriter errors)
    {
        var file = new Argument<string>("FILE") { Description = $"the bank to edit, our JSON; a file not there yet is a new bank (default {DEFAULT_FILE})", Arity = ArgumentArity.ZeroOrOne };
        var address = new Option<string?>("--address") { Description = "the address to serve the page at (default 127.0.0.1: this machine alone)", HelpName = "A" };
        var port = new Option<int?>("--port") { Description = "the port to serve it at (default: a free one)", HelpName = "P" };
        var seconds = new Option<double?>("--seconds") { Description = "stop after S seconds (for scripts)", HelpName = "S" };
        var command = new Command("quiz-editor", "write and edit a question bank in the browser: prints the address of a page served on this machine");
        command.Arguments.Add(file);
        command.Options.Add(address);
        command.Options.Add(port);
        command.Options.Add(seconds);
        command.SetAction(parsed =>
        {
            // The argument may be absent, and its value is then null, which is where the default
            // name comes in.
            string path = parsed.GetValue(file) ?? DEFAULT_FILE;
            if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                errors.WriteLine($"{path}: the editor writes banks in our JSON; name a .json file (GIFT, Aiken, CSV and spreadsheets are imported in the page)");
                return 2;
            }
            IPAddress at = IPAddress.Loopback;
            // Without --address the pattern fails at once and TryParse never runs, so the loopback
            // address stays. When TryParse fails it overwrites the variable with null, which is
            // why this branch has to return.
            if (parsed.GetValue(address) is { } a && !IPAddress.TryParse(a, out at!))
            {
                errors.WriteLine($"--address takes an address of this machine, such as 127.0.0.1 or 192.168.1.20, not '{a}'.");
                return 2;
            }
            // A port not given is null, which matches neither bound, so it passes here and becomes
            // 0 at the start.
            if (parsed.GetValue(port) is < 0 or > 65535)
            {
                errors.WriteLine("--port takes a port number from 1 to 65535.");
                return 2;
            }
            // Disposed on every way out from here on, the early returns for a bad bank or a failed
            // start included.
            using var server = new QuizEditorServer(path, at, line => output.WriteLine(line));
            try
            {
                server.bank.load(); // a file that is there but no bank is said now, not in the page
            }
            catch (QuizBankException e)
            {
                errors.WriteLine(e.Message);
                errors.WriteLine("Mend it (`tamsel quiz-bank check` says the same), or name another file.");
                return 2;
            }
            try
            {
                // Port 0 lets the system choose a free one, so the real address is known only
                // afterwards and is read from server.url.
                server.start(parsed.GetValue(port) ?? 0);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                errors.WriteLine($"quiz-editor: cannot serve at {at}: {e.Message}");
                return 1;
            }
            output.WriteLine($"quiz-editor: {server.bank.path}{(server.bank.exists ? "" : " (new)")}, pictures in {server.bank.pictures.folder}");
            output.WriteLine($"Open {server.url} in your browser (the part after # is this run's key). Ctrl+C ends.");
            if (!IPAddress.IsLoopback(at)) output.WriteLine($"quiz-editor: served at {at}: anyone who has this whole address, key and all, can edit the bank; keep it to yourself");
            // Declared before the two registrations because using disposes in reverse order: the
            // handlers are unregistered before the event they set is gone.
            using var done = new ManualResetEventSlim();
            // Cancel keeps the signal from killing the process on the spot. The wait below ends
            // instead, and the method returns through its disposals.
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
            // With --seconds 2.5 the wait ends after 2.5 seconds or at a signal, whichever comes
            // first; the result is 0 either way.
            if (parsed.GetValue(seconds) is { } s) done.Wait(TimeSpan.FromSeconds(s));
            else done.Wait();
            return 0;
        });
        return command;
    }
}
