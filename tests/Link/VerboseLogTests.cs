/*
 * Compares each line the link logs with the form Log.forConsole gives it. The constructor starts
 * the capture, turns verbose logging on and registers one phone with a button and a joystick, then
 * clears the list, so a test sees the lines of its own datagrams.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Link;

/// <summary>--verbose on the console: one line per datagram, with its direction and peer first; the link's texts themselves unchanged.</summary>
public class VerboseLogTests : IDisposable
{
    private readonly List<(string raw, string shown)> lines = new();
    private readonly OwnLink own = new();
    private readonly Log.Capture capturing;

    public VerboseLogTests()
    {
        // forConsole has to run inside the callback: it is given the text alone, so the direction
        // and peer it puts in front come from what is being handled at that moment. Called later,
        // it would give the line without them.
        capturing = Log.capture(line => lines.Add((line, Log.forConsole(line))));
        TamselController.peerType = PEERTYPE_SERVER;
        TamselController.isVerbose = true;
        TamselController.dispatchOnServer("Client_Inventory:10.0.0.2:Button#Button1,Joystick#Joystick1,", "10.0.0.2");
        lines.Clear();
    }

    public void Dispose()
    {
        capturing.Dispose();
        own.Dispose();
    }

    [Fact]
    public void a_datagram_in_is_one_console_line_after_its_sender_and_its_text_is_kept_as_it_was()
    {
        const string datagram = "Client_ControllerData:5:10.0.0.2Button1#1\n10.0.0.2Joystick1#0.5,-0.5\n";
        TamselController.handleDatagram(datagram, "10.0.0.2", server: true);
        var (raw, shown) = Assert.Single(lines, l => l.raw.StartsWith("Recieved Controller Data"));
        Assert.Equal("Recieved Controller Data... " + datagram, raw);
        // A verbatim string: \n here is a backslash and an n, where the datagram has real line
        // breaks.
        Assert.Equal(@"[in 10.0.0.2] Recieved Controller Data... Client_ControllerData:5:10.0.0.2Button1#1\n10.0.0.2Joystick1#0.5,-0.5\n", shown);
        Assert.DoesNotContain('\n', shown);
    }

    [Fact]
    public void the_phones_relayed_lines_are_marked_as_the_phones_and_sends_as_going_out()
    {
        // The relayed text quotes a controller datagram, but its Client_Log prefix decides: it is
        // marked as the phone's and is not run as a press.
        TamselController.handleDatagram("Client_Log:Sending controller data... Client_ControllerData:7:10.0.0.2Button1#0\n", "10.0.0.2", server: true);
        Assert.Contains(lines, l => l.shown == @"[phone 10.0.0.2] Client log: Client_Log:Sending controller data... Client_ControllerData:7:10.0.0.2Button1#0\n");

        TamselController.dispatchOnServer("Client_Broadcast:10.0.0.2", "10.0.0.2");
        Assert.Contains(lines, l => l.shown.StartsWith("[out 10.0.0.2] Sending out server broadcast response... Broadcast_ServerResponse:"));
    }

    [Fact]
    public void without_a_subject_a_line_only_loses_its_line_breaks() =>
        Assert.Equal(@"a\nb\r\nc", Log.forConsole("a\nb\r\nc"));
}
