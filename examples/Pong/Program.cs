// Pong with phones as paddles: two phones each move a paddle with a slider, and each sees its own
// score. Phones join from a browser at the address it prints (the pad is pad/pong-pad.html).
//   dotnet run                         phones on the local network join
//   dotnet run -- --local 1            this machine only (127.0.0.1)
//   dotnet run -- --seconds 30         stops after 30 seconds
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Pong;
using Tamsel.Core;
using Tamsel.Web;

var options = new Dictionary<string, string>();
for (int i = 0; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
int number(string name, int fallback) => options.TryGetValue(name, out string? v) && int.TryParse(v, out int n) ? n : fallback;
double seconds = number("seconds", 0);

var linkOptions = new LinkOptions
{
    applicationName = "Pong",
    serverSocketPort = number("server-port", 2015),
    clientSocketPort = number("client-port", 2016),
    serverSendBackchannel = true,   // the scores go back to the phones
    serverSendHeartbeatRate = 0.5f, // phones know the game is there
    clientTimeout = 4,              // and the game knows when a phone went quiet
};
if (options.ContainsKey("local")) linkOptions.local(number("local", 1));

int webPort = number("web-port", 8080);
GameLink game;
try
{
    game = GameLink.start(linkOptions, new UdpTransport(), new WebTransport(webPort, "pong-pad.html"));
}
catch (LinkInUseException e)
{
    Console.Error.WriteLine($"Pong cannot start: {e.Message}. Another game is running with these ports on this machine: " +
        "close it first, or give this one ports of its own (--server-port, --client-port, --web-port).");
    return 2;
}
catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
{
    Console.Error.WriteLine($"Pong cannot start: port {linkOptions.serverSocketPort} is taken by another program. " +
        "Close it, or start Pong with --server-port and --client-port of its own.");
    return 2;
}

using (game)
{
    var pong = new PongGame(game, Console.WriteLine);
    Console.WriteLine($"Pong: the game at {game.address}, port {game.port}; pads join at {string.Join(", ", game.joinUrls)}");

    bool running = true;
    // Ctrl+C and kill end the loop, so the phones are told and the sockets close
    PosixSignalRegistration stopOn(PosixSignal signal) => PosixSignalRegistration.Create(signal, c => { c.Cancel = true; running = false; });
    using var interrupt = stopOn(PosixSignal.SIGINT);
    using var terminate = stopOn(PosixSignal.SIGTERM);

    var clock = Stopwatch.StartNew();
    double last = 0;
    for (long frame = 0; running && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds); frame++)
    {
        double now = clock.Elapsed.TotalSeconds;
        game.update(now); // the phones' values and comings and goings, on this thread
        pong.frame((float)(now - last));
        last = now;
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, (frame + 1) / 60.0 - clock.Elapsed.TotalSeconds)));
    }
    Console.WriteLine($"Pong: {pong.leftSide.score} : {pong.rightSide.score}");
}
return 0;
