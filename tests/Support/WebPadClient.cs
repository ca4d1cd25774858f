/*
 * Opens a client WebSocket to a game on loopback and lets a test read its incoming texts
 * synchronously. A background task gathers each message and puts it in a blocking queue, which the
 * test's thread empties by asking for the next text that matches. Opening returns once the session
 * text has come, so the key is set before the caller gets the object. When the socket ends, the
 * queue is marked complete, and a waiting reader stops early.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Tamsel.Tests.Support;

/// <summary>A pad's socket to a game's web transport, as a page opens it, with every text it got kept in order.</summary>
public sealed class WebPadClient : IDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly BlockingCollection<string> received = new();
    private readonly CancellationTokenSource stop = new();

    public string key { get; private set; } = "";

    private WebPadClient() { }

    /// <summary>Opens the socket (with a kept key, or from another page's origin) and waits for the session's key.</summary>
    public static WebPadClient open(int port, string? keptKey = null, string? origin = null, bool sameTab = true, string? room = null)
    {
        var pad = new WebPadClient();
        if (origin != null) pad.socket.Options.SetRequestHeader("Origin", origin);
        var query = new List<string>();
        // The tab mark goes only with a kept key: key K and room R give "?key=K&tab=1&room=R",
        // while a null key leaves sameTab without effect.
        if (keptKey != null) query.Add("key=" + keptKey + (sameTab ? "&tab=1" : ""));
        if (room != null) query.Add("room=" + room);
        pad.socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/link{(query.Count > 0 ? "?" + string.Join("&", query) : "")}"), CancellationToken.None).Wait(TimeSpan.FromSeconds(5));
        // Started only after the connect, because the read loop runs while the state is Open and
        // would otherwise end at once and complete the queue.
        _ = Task.Run(pad.readAll);
        string first = pad.next(t => t.StartsWith("Web_Session:"));
        pad.key = first["Web_Session:".Length..];
        return pad;
    }

    private async Task readAll()
    {
        var buffer = new byte[65536];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var text = new StringBuilder();
                WebSocketReceiveResult got;
                do
                {
                    // A message may come in several pieces, so they are joined until EndOfMessage;
                    // a close frame ends the loop and is not queued.
                    got = await socket.ReceiveAsync(buffer, stop.Token);
                    text.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
                } while (!got.EndOfMessage);
                if (got.MessageType == WebSocketMessageType.Close) break;
                received.Add(text.ToString());
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        received.CompleteAdding();
    }

    public void send(string text) => send(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public void send(byte[] bytes, WebSocketMessageType type) =>
        socket.SendAsync(bytes, type, true, CancellationToken.None).Wait(TimeSpan.FromSeconds(5));

    /// <summary>The next text that matches, within a few seconds; the texts before it are passed over.</summary>
    public string next(Func<string, bool> match, double seconds = 5)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // Taking removes the text, so one passed over is gone for later calls too. Completion
            // is checked after the take, so texts queued before the socket closed can still match.
            if (received.TryTake(out string? text, TimeSpan.FromMilliseconds(50)) && match(text)) return text;
            if (received.IsCompleted) break;
        }
        throw new TimeoutException("no such text came");
    }

    public bool isOpen => socket.State == WebSocketState.Open;

    /// <summary>A TCP port free on loopback now.</summary>
    public static int freePort() => TestPorts.next();

    public void Dispose()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
                socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is AggregateException or WebSocketException) { }
        // Ends the reader's pending receive, which the close above does not wait for.
        stop.Cancel();
        socket.Dispose();
    }
}
