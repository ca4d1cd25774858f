using System.Net;
using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{

    /// <summary>Server: remembers a new phone's address and answers every broadcast at the client port.</summary>
    private void listenClientBroadcast(string message, ulong senderNumber, LinkTransport via)
    {
        string sender = via.senderText(senderNumber);
        logVerbose("Recieved Client Broadcast... " + message);
        string[] parts = split(message, SPLITARRAY_COLON);
        if (serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        string address = parts[1];
        if (address != sender) { stats.dropForeign(); return; }
        lock (registryLock)
        {
            // a new address counts against the phone limit from its first broadcast: a crowd of
            // addresses that only broadcast cannot fill the game's memory or its heartbeat passes
            if (findPhone(address) == null && connectedPhones() >= limits.maxPhones)
            {
                stats.dropOverLimit();
                refusals.write("broadcast " + address, $"Did not answer the broadcast of {WireAddress.shown(address)}: the game already has {limits.maxPhones} phones (--max-phones raises it)");
                return;
            }
            PhoneEntry phone = phoneAt(address, senderNumber);
            if (phone.transport != via) closeRoute(phone); // a phone heard by another transport now answers by this one
            phone.transport = via;
            phone.route ??= via.openRoute(phone);
            phone.lastBroadcastAt = clock.now;
        }
        sendServerBroadcastResponse(MESSAGETYPE_SERVER_RESPONSE_BROADCAST + ":" + myIPAddress, address);
    }

}
