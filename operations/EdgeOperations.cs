using System.Net;
using Microsoft.AspNetCore.Http;
using Tamsel.Rooms;

namespace Tamsel.Operations;

/// <summary>
/// An edge's health, readiness and metrics on its pads' port, behind the front's host-name guard
/// like the pages: a probe names the edge as a pad does (its address, 127.0.0.1 when it serves
/// every address, or a name it was given). The metrics there name live rooms, so only the machine
/// itself reads them (a request from loopback that no proxy forwarded); elsewhere they are read on
/// a port of their own (<see cref="OperationsPort"/>).
/// </summary>
public sealed class EdgeOperations : IDisposable
{
    public readonly MetricsExport metrics;

    private EdgeOperations(RoomEdge edge)
    {
        metrics = new MetricsExport(meter => ReferenceEquals(meter, edge.meters.meter));
        edge.front.extraServices = services => HealthEndpoints.addServices(services, edge.notReady);
        edge.front.extraEndpoints = app =>
        {
            HealthEndpoints.map(app);
            metrics.map(app, fromThisMachine);
        };
    }

    /// <summary>Serves an edge's health, readiness and metrics from its start on (call before it starts).</summary>
    public static EdgeOperations serve(RoomEdge edge) => new(edge);

    /// <summary>A request made on this machine: from loopback, and not one a proxy here passed on for a client elsewhere.</summary>
    internal static bool fromThisMachine(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } peer && IPAddress.IsLoopback(peer)
        && !context.Request.Headers.ContainsKey("X-Forwarded-For") && !context.Request.Headers.ContainsKey("Forwarded");

    public void Dispose() => metrics.Dispose();
}
