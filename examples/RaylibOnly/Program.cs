// A game with phones as controllers and no engine of Tamsel's: a Raylib-cs window and a plain loop.
// Every phone gets a square to steer with its stick; each press of its button counts, and every
// phone is told the total. Phones join with Tamsel's app over UDP, or from a browser by the QR code.
//   dotnet run                         a window; phones on the local network join
//   dotnet run -- --local 1            this machine only (127.0.0.1), as Tamsel's own local mode
//   dotnet run -- --headless 10        no window, ten seconds, what happens written to the console
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using QRCoder;
using Raylib_cs;
using Tamsel.Core;
using Tamsel.Web;
using static Tamsel.Core.TamselConstants;

var options = new Dictionary<string, string>();
for (int i = 0; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
int number(string name, int fallback) => options.TryGetValue(name, out string? v) && int.TryParse(v, out int n) ? n : fallback;
double? headlessSeconds = options.TryGetValue("headless", out string? h) ? double.Parse(h, System.Globalization.CultureInfo.InvariantCulture) : null;
string? own = options.ContainsKey("local") ? $"127.0.0.{number("local", 1)}" : null;

var web = new WebTransport(number("web-port", 8080), "link-pad.html"); // the pad: a button, a stick and the total
var link = new TamselLink(new UdpTransport(), web);
try
{
    link.initialize("RaylibOnly", PEERTYPE_SERVER, number("server-port", 2015), number("client-port", 2016), false, true,
        own, own != null ? "127.255.255.255" : "255.255.255.255");
}
catch (LinkInUseException e)
{
    // a second game on the same ports would take the first one's phones: say what to do instead
    Console.Error.WriteLine($"RaylibOnly cannot start: {e.Message}. Another game is running with these ports on this machine: " +
        "close it first, or give this one ports of its own (--server-port, --client-port, --web-port).");
    return 2;
}
catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
{
    Console.Error.WriteLine($"RaylibOnly cannot start: port {number("server-port", 2015)} is taken by another program. " +
        "Close it, or start this game with --server-port and --client-port of its own.");
    return 2;
}
link.handOverAtFrameStart(true); // the loop sees each phone's values whole, between frames
var pump = new LinkPump(link);
Console.WriteLine($"RaylibOnly: the game at {link.myIPAddress}, port {link.serverSocketListenPort}; pads join at {web.joinUrl ?? "(no web pads)"}");

var squares = new Dictionary<string, Square>();
int total = 0;
bool running = true;
// Ctrl+C, kill and systemctl stop end the loop, so the phones are told and the sockets close; the
// web package's server would otherwise take SIGTERM and SIGINT for itself and the game ran on
PosixSignalRegistration stopOn(PosixSignal signal) => PosixSignalRegistration.Create(signal, c => { c.Cancel = true; running = false; });
using var interrupt = stopOn(PosixSignal.SIGINT);
using var terminate = stopOn(PosixSignal.SIGTERM);

bool window = headlessSeconds == null;
QRCodeData? qr = web.joinUrl is { } url ? new QRCodeGenerator().CreateQrCode(url, QRCodeGenerator.ECCLevel.M) : null;
if (window)
{
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(1024, 640, "RaylibOnly - phones as controllers");
    Raylib.SetTargetFPS(60);
}

var clock = Stopwatch.StartNew();
double last = 0;
for (long frame = 0; running && (window ? !Raylib.WindowShouldClose() : clock.Elapsed.TotalSeconds < headlessSeconds); frame++)
{
    double now = clock.Elapsed.TotalSeconds;
    float dt = (float)(now - last);
    last = now;

    link.startOfFrame();
    foreach (PhoneSession phone in link.sessionsAt(frame))
    {
        if (!squares.TryGetValue(phone.address, out Square? square))
            squares[phone.address] = square = new Square(new Vector2(200 + 90 * (squares.Count % 8), 320), Palette.pick(squares.Count));
        square.present = phone.presence == PHONE_PRESENCE.Connected;
        square.player = phone.playerNumber("Button1");
        if (phone.record<JoystickControllerType>("Joystick1") is { } stick)
            square.position += new Vector2(stick.JOYSTICK_HORIZONTAL, -stick.JOYSTICK_VERTICAL) * 320 * dt;
        square.position = Vector2.Clamp(square.position, new Vector2(20, 90), new Vector2(Math.Max(40, width() - 40), Math.Max(110, height() - 40)));
        foreach (PhonePress press in phone.presses)
        {
            if (press.control != "Button1") continue;
            square.presses++;
            total++;
            Console.WriteLine($"RaylibOnly: player {square.player + 1} ({phone.label}) pressed, {square.presses} presses, total {total}"); // never the address: a browser pad's is its key
        }
        if (phone.record<IntBackchannelType>("Int1") is { } told) told.INT_VALUE = total; // goes out with the next backchannel pass
    }

    if (window) draw();
    else Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, (frame + 1) / 60.0 - clock.Elapsed.TotalSeconds)));
    pump.frame(now); // heartbeats, the backchannel pass, time-outs of silent phones
}

Console.WriteLine($"RaylibOnly: {squares.Count} phone{(squares.Count == 1 ? "" : "s")}, {total} presses");
if (window) Raylib.CloseWindow();
link.endUDPClientAndThread();
return 0;

int width() => window ? Raylib.GetScreenWidth() : 1024;
int height() => window ? Raylib.GetScreenHeight() : 640;

void draw()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 22, 30, 255));
    Raylib.DrawText($"{squares.Count(s => s.Value.present)} phones   {total} presses", 24, 24, 32, Color.RayWhite);
    Raylib.DrawText(squares.Count == 0 ? "steer a square with a phone's stick, press to count" : "", 24, 62, 20, Color.Gray);
    foreach (Square s in squares.Values)
    {
        Color c = s.present ? s.color : new Color(s.color.R, s.color.G, s.color.B, (byte)70);
        Raylib.DrawRectangleRounded(new Rectangle(s.position.X - 30, s.position.Y - 30, 60, 60), 0.25f, 6, c);
        Raylib.DrawText($"P{s.player + 1}  {s.presses}", (int)s.position.X - 28, (int)s.position.Y + 36, 20, Color.RayWhite);
    }
    if (qr != null) drawQr(qr, width() - 200, 24, 176);
    Raylib.EndDrawing();
}

void drawQr(QRCodeData code, int x, int y, int size)
{
    int n = code.ModuleMatrix.Count;
    float cell = size / (float)n;
    Raylib.DrawRectangle(x - 8, y - 8, size + 16, size + 16, Color.White);
    for (int row = 0; row < n; row++)
        for (int col = 0; col < n; col++)
            if (code.ModuleMatrix[row][col])
                Raylib.DrawRectangle(x + (int)(col * cell), y + (int)(row * cell), (int)Math.Ceiling(cell), (int)Math.Ceiling(cell), Color.Black);
    Raylib.DrawText("join from a browser", x, y + size + 12, 18, Color.RayWhite);
}

sealed class Square(Vector2 position, Color color)
{
    public Vector2 position = position;
    public readonly Color color = color;
    public bool present = true;
    public int player, presses;
}

static class Palette
{
    private static readonly Color[] colors = [new(239, 83, 80, 255), new(66, 165, 245, 255), new(102, 187, 106, 255), new(255, 202, 40, 255),
        new(171, 71, 188, 255), new(38, 198, 218, 255), new(255, 112, 67, 255), new(141, 110, 99, 255)];
    public static Color pick(int i) => colors[i % colors.Length];
}
