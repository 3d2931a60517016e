/*
 * Wires the analytics routes to an event store and turns requests into store calls. At start,
 * AddAnalytics registers the settings and one shared store, and MapAnalytics then binds the routes
 * whose handlers receive them. A posted batch is read into a pooled buffer under a byte cap,
 * parsed, and inserted, and the reply gives the received and stored counts. The two readout routes
 * rebuild the same figures from the store on each request, one as JSON and one as a page.
 */
using System.Buffers;
using Microsoft.AspNetCore.Http.Features;
using Updrift.AbServer.Storage;

namespace Updrift.AbServer.Analytics;

/// <summary>
/// The analytics collector (POST /events) and the experiment's readout (GET /dashboard, and its
/// figures as JSON at GET /readout).
/// </summary>
public static class AnalyticsEndpoints
{
    public static void AddAnalytics(this IServiceCollection services, IConfiguration config, AbServerSettings settings)
    {
        // Runs during registration, so an out-of-range setting throws here, while the store's
        // factory below waits until the store is first resolved. The readout handlers also need
        // AbServerSettings from the container, which this method does not register.
        services.AddSingleton(EventsSettings.From(config));
        services.AddSingleton<IEventStore>(_ => settings.UsesPostgres
            ? new PostgresEventStore(settings.PostgresConnectionString!)
            : new SqliteEventStore(settings.EventsSqlitePath, settings.SqlitePath));
    }

    public static void MapAnalytics(this WebApplication app)
    {
        app.MapPost("/events", PostEvents);
        app.MapGet("/readout", GetReadout);
        app.MapGet("/dashboard", GetDashboard);
    }

    private static async Task<IResult> PostEvents(IEventStore store, EventsSettings settings, HttpContext ctx, ILoggerFactory lf)
    {
        var log = lf.CreateLogger(typeof(AnalyticsEndpoints));
        var req = ctx.Request;
        // A chunked request has no ContentLength; comparing null gives false, so such a body goes
        // on to the counted read below.
        if (req.ContentLength > settings.MaxBodyBytes)
            return Bad(log, ctx, $"The batch is {req.ContentLength} bytes; the limit is {settings.MaxBodyBytes} bytes.");
        // Parameters are cut off first, so "application/json; charset=utf-8" passes; a missing
        // header is refused.
        if (!string.Equals(req.ContentType?.Split(';')[0].Trim(), "application/json", StringComparison.OrdinalIgnoreCase))
            return Bad(log, ctx, "Expected a JSON batch (application/json).");

        // The server's own body cap is sized for the A/B form; a batch may be larger, up to its own cap.
        var size = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Must come before the first read of the body, since the feature turns read-only once
        // reading has begun.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = settings.MaxBodyBytes;

        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(settings.MaxBodyBytes + 1, 64 * 1024));
        try
        {
            int length = 0;
            while (true)
            {
                // A full buffer must grow before the next read, because reading into zero bytes
                // returns 0 and would pass for the end of the body.
                if (length == buffer.Length)
                {
                    if (length > settings.MaxBodyBytes) break;
                    // The extra byte tells a body exactly at the cap from a longer one. With a cap
                    // of 262144, a full 262144-byte buffer is swapped for one of at least 262145,
                    // and the next read returns 0 or proves the excess.
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, settings.MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int n = await req.Body.ReadAsync(buffer.AsMemory(length), ctx.RequestAborted);
                if (n == 0) break;
                length += n;
            }
            // Checked again after the loop, as Rent may hand out more than was asked and the body
            // can end past the cap without filling the buffer.
            if (length > settings.MaxBodyBytes)
                return Bad(log, ctx, $"The batch is over the limit of {settings.MaxBodyBytes} bytes.");

            var parsed = EventBatchParser.Parse(buffer.AsMemory(0, length), settings.MaxEvents);
            if (parsed.Error != null) return Bad(log, ctx, parsed.Error);

            int stored = await store.InsertAsync(parsed.Events!, ctx.RequestAborted);
            AnalyticsLog.BatchStored(log, parsed.Events!.Count, stored);
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { received = parsed.Events.Count, stored });
        }
        finally
        {
            // Also runs on refusals, failures and cancellation; buffer then names the latest
            // array, the smaller ones having gone back as it grew.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<IResult> GetReadout(IEventStore store, AbServerSettings server, HttpContext ctx)
    {
        var readout = await Readout.BuildAsync(store, server.Options, ctx.RequestAborted);
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Json(readout, ReadoutJson);
    }

    private static async Task<IResult> GetDashboard(IEventStore store, AbServerSettings server, HttpContext ctx)
    {
        var readout = await Readout.BuildAsync(store, server.Options, ctx.RequestAborted);
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Content(DashboardPage.Render(readout, DateTimeOffset.UtcNow), "text/html; charset=utf-8");
    }

    // Estimates without data are NaN; they go out as the text "NaN" rather than failing the reply.
    private static readonly System.Text.Json.JsonSerializerOptions ReadoutJson = new(System.Text.Json.JsonSerializerDefaults.Web)
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Oversized batches get status 400 like other refusals, so only the detail text tells them
    /// apart.
    /// </summary>
    private static IResult Bad(ILogger log, HttpContext ctx, string reason)
    {
        AnalyticsLog.BatchRefused(log, ctx.Request.Path, reason);
        return Results.Problem(detail: reason, statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
    }
}

internal static partial class AnalyticsLog
{
    /// <summary>
    /// Placeholders are matched to parameters by name, so the differing order of received and
    /// stored is harmless, but renaming one side alone breaks the match.
    /// </summary>
    [LoggerMessage(EventId = 101, Level = LogLevel.Debug, Message = "Stored {Stored} of {Received} analytics events")]
    public static partial void BatchStored(ILogger logger, int received, int stored);

    [LoggerMessage(EventId = 102, Level = LogLevel.Information, Message = "Refused the analytics batch at {Path}: {Reason}")]
    public static partial void BatchRefused(ILogger logger, string path, string reason);

    [LoggerMessage(EventId = 103, Level = LogLevel.Information, Message = "Analytics event storage ready")]
    public static partial void StoreReady(ILogger logger);
}
