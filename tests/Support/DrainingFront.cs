using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tamsel.Tests.Support;

/// <summary>
/// A front on loopback that passes pages and sockets, message by message, to an edge behind it,
/// and can drain as an edge does: it closes every socket it passes with the close code that says
/// "go to another edge", and answers new requests 503. It stands for an edge that is stopped
/// while its pads play.
/// </summary>
public sealed class DrainingFront : IAsyncDisposable
{
    /// <summary>The close code of an edge that drains.</summary>
    public const int GO_TO_ANOTHER_EDGE = 4001;

    private static readonly HttpClient http = new();
    private readonly int target;
    public readonly int port = WebPadClient.freePort();
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<WebSocket, bool> passing = new();
    private volatile bool draining;

    public DrainingFront(int target)
    {
        this.target = target;
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        app = builder.Build();
        app.UseWebSockets();
        app.Run(pass);
        app.StartAsync().GetAwaiter().GetResult();
    }

    private async Task pass(HttpContext context)
    {
        if (draining)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        string pathAndQuery = context.Request.Path + context.Request.QueryString;
        if (!context.WebSockets.IsWebSocketRequest)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{target}{pathAndQuery}");
            request.Headers.Host = context.Request.Host.Value; // the edge judges the name the page was opened by
            using HttpResponseMessage answer = await http.SendAsync(request);
            context.Response.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentType is { } type) context.Response.ContentType = type.ToString();
            await context.Response.Body.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
            return;
        }
        using var edge = new ClientWebSocket();
        if (context.Request.Headers.Origin.FirstOrDefault() is { } origin) edge.Options.SetRequestHeader("Origin", origin);
        try { await edge.ConnectAsync(new Uri($"ws://127.0.0.1:{target}{pathAndQuery}"), CancellationToken.None); }
        catch (WebSocketException) { context.Response.StatusCode = StatusCodes.Status502BadGateway; return; }
        using WebSocket page = await context.WebSockets.AcceptWebSocketAsync();
        passing[page] = true;
        try { await Task.WhenAny(pump(page, edge), pump(edge, page)); }
        finally { passing.TryRemove(page, out _); }
    }

    /// <summary>Every message of one side to the other, until one closes: its close goes on too.</summary>
    private static async Task pump(WebSocket from, WebSocket to)
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                ValueWebSocketReceiveResult got = await from.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (got.MessageType == WebSocketMessageType.Close)
                {
                    if (to.State == WebSocketState.Open) await to.CloseOutputAsync(from.CloseStatus ?? WebSocketCloseStatus.NormalClosure, from.CloseStatusDescription, CancellationToken.None);
                    return;
                }
                await to.SendAsync(buffer.AsMemory(0, got.Count), got.MessageType, got.EndOfMessage, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException) { }
    }

    /// <summary>Closes every socket it passes with <see cref="GO_TO_ANOTHER_EDGE"/>, and takes no new request.</summary>
    public async Task drain()
    {
        draining = true;
        foreach (WebSocket page in passing.Keys)
            try { await page.CloseOutputAsync((WebSocketCloseStatus)GO_TO_ANOTHER_EDGE, "go to another edge", CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException) { }
    }

    public async ValueTask DisposeAsync()
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(patience.Token);
        await app.DisposeAsync();
    }
}
