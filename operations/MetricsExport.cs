using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace Tamsel.Operations;

/// <summary>
/// Our meters' instruments in the Prometheus text format at "/metrics": a registry of its own per
/// host (an edge and a game in one process keep their figures apart), filled from the meters it
/// is given and from no other (the web server's and the runtime's own are not ours to publish).
/// A figure is named by its meter and instrument: "tamsel_edge_sockets", "tamsel_room_edge_to_game".
/// </summary>
public sealed class MetricsExport : IDisposable
{
    public const string PATH = "/metrics";

    /// <summary>Bounds for the edge-to-game time, in milliseconds: a quiet network is a few, a node's death some seconds.</summary>
    private static readonly double[] MILLISECOND_BOUNDS = { 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000, 5000, 10000 };

    static MetricsExport() =>
        // the library's process-wide registry would listen to every meter of the process: it is never used here
        Metrics.SuppressDefaultMetrics(new SuppressDefaultMetricOptions { SuppressProcessMetrics = true, SuppressDebugMetrics = true, SuppressEventCounters = true, SuppressMeters = true });

    private readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    private readonly IDisposable listening;

    /// <param name="ours">Whether an instrument is one this host publishes (by its meter).</param>
    public MetricsExport(Func<Meter, bool> ours)
    {
        listening = MeterAdapter.StartListening(new MeterAdapterOptions
        {
            Registry = registry,
            MetricFactory = Metrics.WithCustomRegistry(registry), // the registry alone is not enough: without its factory the figures go to the process-wide one
            InstrumentFilterPredicate = instrument => ours(instrument.Meter),
            ResolveHistogramBuckets = _ => MILLISECOND_BOUNDS,
        });
    }

    /// <summary>Serves the figures at <see cref="PATH"/>, to the requests <paramref name="mayRead"/> lets in (the others get 403).</summary>
    public void map(IEndpointRouteBuilder app, Func<HttpContext, bool>? mayRead = null) =>
        app.MapMetrics(PATH, registry).Add(endpoint =>
        {
            RequestDelegate export = endpoint.RequestDelegate!;
            endpoint.RequestDelegate = context =>
            {
                if (mayRead == null || mayRead(context)) return export(context);
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return Task.CompletedTask;
            };
        });

    /// <summary>The figures as the endpoint serves them (for a host's own use: a test, a look at the end).</summary>
    public async Task<string> text()
    {
        using var into = new MemoryStream();
        await registry.CollectAndExportAsTextAsync(into);
        return System.Text.Encoding.UTF8.GetString(into.ToArray());
    }

    public void Dispose() => listening.Dispose();
}
