using System.Net;
using System.Net.Sockets;
using System.Text;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public static partial class TamselController
{
    /// <summary>The receive loop: one datagram at a time, until its socket is closed.</summary>
    private static void listen(Socket socket)
    {
        bool server = peerType == PEERTYPE_SERVER;
        if (server) logVerbose("listening for communication...");
        var buffer = new byte[65536];
        while (true)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (e is ObjectDisposedException || isClosed(socket))
                {
                    logVerbose("Normal socket listening interrupted to exit. Source:" + (e.Source ?? e.GetType().Name));
                    return;
                }
                if (e is SocketException { SocketErrorCode: SocketError.Interrupted }) continue;
                Log.write("Receive failed, still listening: " + e.Message);
                Thread.Sleep(10); // an error that repeats must not spin the thread
                continue;
            }
            var sender = (IPEndPoint)from;
            if (server) serverListenEndPoint = sender;
            else clientListenEndPoint = sender;
            handleDatagram(Encoding.UTF8.GetString(buffer, 0, length), sender.Address.ToString(), server);
        }
    }

    /// <summary>One received datagram: to its handler; one that cannot be handled is dropped with a verbose log line.</summary>
    internal static void handleDatagram(string text, string sender, bool server)
    {
        try
        {
            if (server) LinkStats.received(sender);
            receiveDatagram(text, sender, server);
        }
        catch (Exception e)
        {
            LinkStats.dropMalformed();
            logVerbose("Dropped a datagram that could not be handled: " + e.Message);
        }
        finally
        {
            raiseDeferredNotices();
        }
    }

    private static bool isClosed(Socket socket) => socket != serverListen && socket != clientListen;

    /// <summary>The kind word that opens a datagram: the text before its first ":".</summary>
    internal static string kindOf(string text)
    {
        int colon = text.IndexOf(':');
        return colon < 0 ? text : text.Substring(0, colon);
    }

    internal static void dispatchOnServer(string text, string sender)
    {
        switch (kindOf(text))
        {
            case MESSAGETYPE_CLIENTLOG: listenClientLogMessage(text); break;
            case MESSAGETYPE_BROADCAST: listenClientBroadcast(text, sender); break;
            case MESSAGETYPE_CLIENT_INVENTORY: listenClientInventoryMessage(text, sender); break;
            case MESSAGETYPE_CONTROLLER_DATA: listenClientControllerData(text, sender); break;
            case MESSAGETYPE_DISCONNECT: listenClientDisconnect(text, sender); break;
        }
    }

    /// <summary>Everything but a broadcast response must come from the server the phone found.</summary>
    internal static void dispatchOnPhone(string text, string sender)
    {
        string kind = kindOf(text);
        if (kind == MESSAGETYPE_SERVER_RESPONSE_BROADCAST)
        {
            listenServerBroadcastResponse(text, sender);
            return;
        }
        if (sender != serverIPAddress) return;
        if (kind is MESSAGETYPE_HEARTBEAT or MESSAGETYPE_BACKCHANNEL_DATA) resendInventory(); // only while its answer is still missing
        switch (kind)
        {
            case MESSAGETYPE_SERVER_RESPONSE_INVENTORY: listenServerInventoryResponse(text); break;
            case MESSAGETYPE_BACKCHANNEL_DATA: listenServerBackchannelmessage(text); break;
            case MESSAGETYPE_HEARTBEAT: listenServerHeartbeatmessage(text); break;
        }
    }

    /// <summary>Splits at a separator, dropping empty pieces, as every reader of the protocol does.</summary>
    internal static string[] split(string text, string[] separator) => text.Split(separator, StringSplitOptions.RemoveEmptyEntries);
}
