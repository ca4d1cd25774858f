using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Tamsel.Operations;

/// <summary>
/// Health, readiness and metrics on a port of their own, apart from the pads' (a game's, or an
/// edge's for a scraper on another machine): bound to loopback unless told another address.
/// </summary>
public sealed class OperationsPort : IDisposable
{
    private readonly WebApplication server;
    /// <summary>The port it serves at (the one the system gave, when asked for 0).</summary>
    public readonly int port;

    private OperationsPort(WebApplication server, int port)
    {
        this.server = server;
        this.port = port;
    }

    /// <summary>Serves at that address and port; throws IOException when the port is taken.</summary>
    public static OperationsPort start(IPAddress address, int port, Func<CancellationToken, Task<string?>> notReady, MetricsExport metrics)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        HealthEndpoints.addServices(builder.Services, notReady);
        WebApplication app = builder.Build();
        HealthEndpoints.map(app);
        metrics.map(app);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
            throw;
        }
        int bound = app.Urls.Select(u => new Uri(u.Replace("*", "localhost", StringComparison.Ordinal)).Port).FirstOrDefault(p => p > 0, port);
        return new OperationsPort(app, bound);
    }

    public void Dispose()
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { server.StopAsync(patience.Token).Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
    }
}
