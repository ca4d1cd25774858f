using System.Net.WebSockets;
using System.Text;

namespace Tamsel.App.Load;

/// <summary>The simulated pads' side of a game's WebSocket: one link text a message.</summary>
internal static class WebSocketText
{
    /// <summary>The next whole text message; a close from the game ends the pad's reading.</summary>
    public static async Task<string> next(ClientWebSocket socket, CancellationToken stop)
    {
        var text = new StringBuilder();
        var buffer = new byte[16384];
        WebSocketReceiveResult got;
        do
        {
            got = await socket.ReceiveAsync(buffer, stop);
            if (got.MessageType == WebSocketMessageType.Close) throw new OperationCanceledException();
            text.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
        } while (!got.EndOfMessage);
        return text.ToString();
    }
}
