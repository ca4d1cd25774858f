using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tamsel.Operations;

/// <summary>
/// "/healthz": the process answers (nothing else is asked, so a NATS outage does not get a live
/// edge restarted); "/ready": it can serve, as its readiness says (NATS reached, the room or the
/// bucket usable), 503 with the reason otherwise, so a load balancer sends pads elsewhere.
/// </summary>
public static class HealthEndpoints
{
    public const string ALIVE = "/healthz", READY = "/ready";
    private const string READY_TAG = "ready";
    /// <summary>A readiness that takes longer than this is not ready: a probe must not hang on a NATS that does not answer.</summary>
    private static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(3);

    /// <param name="services">The server's services.</param>
    /// <param name="notReady">Why the host is not ready now, or null when it is.</param>
    public static void addServices(IServiceCollection services, Func<CancellationToken, Task<string?>> notReady) =>
        services.AddHealthChecks().AddCheck(READY_TAG, new Readiness(notReady), HealthStatus.Unhealthy, new[] { READY_TAG }, PATIENCE);

    public static void map(IEndpointRouteBuilder app)
    {
        app.MapHealthChecks(ALIVE, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = say });
        app.MapHealthChecks(READY, new HealthCheckOptions { Predicate = check => check.Tags.Contains(READY_TAG), ResponseWriter = say });
    }

    /// <summary>The answer in a line a person reads: "ready", or "not ready: why".</summary>
    private static Task say(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        string? why = report.Entries.Values.Select(e => e.Description ?? e.Exception?.Message).FirstOrDefault(d => d != null);
        string said = report.Status == HealthStatus.Healthy ? (report.Entries.Count == 0 ? "alive" : "ready") : $"not ready: {why ?? "no answer in time"}";
        return context.Response.WriteAsync(said + "\n");
    }

    private sealed class Readiness(Func<CancellationToken, Task<string?>> notReady) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            await notReady(cancellationToken) is { } why ? HealthCheckResult.Unhealthy(why) : HealthCheckResult.Healthy();
    }
}
