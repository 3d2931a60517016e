/*
 * Builds and runs a small HTTP server that hands out the option id with the lowest count and
 * counts options as clients report them. Create wires settings, limits, storage, analytics,
 * middleware and routes; StartAsync adds storage preparation before listening, and RunAsync waits
 * for shutdown and then disposes the app. The handlers share one singleton option store and one
 * logger, and pass the request's abort token to their storage calls. Bad input found by a handler
 * goes through Bad as a 400, while faults thrown further down are turned into a 400 or 503 by
 * MapRequestFaults.
 */
using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Updrift.AbServer.Analytics;
using Updrift.AbServer.Storage;

namespace Updrift.AbServer;

/// <summary>
/// The A/B assignment server: "get_min_opt_id" answers the least-counted option id as decimal text,
/// "inc_opt_count" counts the form field "opt_id" once.
/// </summary>
public static class AbServerApp
{
    /// <summary>Builds the server from command-line arguments (and the usual configuration sources).</summary>
    public static WebApplication Create(string[] args)
    {
        // Settings files sit beside the program, wherever it is started from; the SQLite file
        // goes to the working folder.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var settings = AbServerSettings.From(builder.Configuration);

        // Loopback on the game's default port unless a URL is configured (--urls, ASPNETCORE_URLS, Kestrel:Endpoints).
        if (string.IsNullOrEmpty(builder.Configuration["urls"])
            && string.IsNullOrEmpty(builder.Configuration["http_ports"])
            && string.IsNullOrEmpty(builder.Configuration["https_ports"]))
            builder.WebHost.UseUrls(AbServerSettings.DefaultUrl);

        builder.WebHost.ConfigureKestrel(k =>
        {
            // Kestrel enforces the body limit while the body is read, so it also covers chunked
            // requests that declare no length.
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            // A form over the count or key limit makes ReadFormAsync throw InvalidDataException,
            // which IncOptCount answers with a 400. The length limits below equal the body limit,
            // so a single value may fill the whole body.
            f.ValueCountLimit = 16;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = settings.MaxRequestBodyBytes;
            f.MultipartBodyLengthLimit = settings.MaxRequestBodyBytes;
            f.MultipartHeadersLengthLimit = settings.MaxRequestBodyBytes;
        });

        // The handlers take AbServerSettings and IOptionStore as parameters; minimal APIs inject
        // them only because they are registered, and would otherwise try to bind them from the
        // request.
        builder.Services.AddSingleton(settings);
        // The factory runs once, at the first resolve, and the container then owns the store and
        // disposes it with the app if it is disposable. Only the Postgres store takes a cache
        // refresh interval.
        builder.Services.AddSingleton<IOptionStore>(_ => settings.UsesPostgres
            ? new PostgresOptionStore(settings.PostgresConnectionString!, settings.Options,
                TimeSpan.FromMilliseconds(settings.CacheRefreshMilliseconds))
            : new SqliteOptionStore(settings.SqlitePath, settings.Options));
        builder.Services.AddAnalytics(builder.Configuration, settings);
        builder.Services.AddProblemDetails();
        builder.Services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage");

        var app = builder.Build();
        // Order matters: MapRequestFaults is registered last of the three, so it sees a handler's
        // exception first. What it lets through reaches the exception handler, and
        // UseStatusCodePages gives a body to error statuses that have none, such as an unknown
        // route's 404.
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.Use(MapRequestFaults);

        // One logger for the hot paths, instead of one looked up per request.
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AbServerApp));
        app.MapGet("/get_min_opt_id", (IOptionStore store, HttpContext ctx) => GetMinOptId(store, ctx, log));
        app.MapPost("/inc_opt_count", (IOptionStore store, AbServerSettings settings, HttpContext ctx) => IncOptCount(store, settings, ctx, log));
        app.MapGet("/counts", GetCounts);
        app.MapAnalytics();
        app.MapHealthChecks("/health", new HealthCheckOptions { ResponseWriter = WriteHealth });
        // Answers without touching storage: liveness, and the baseline the benchmark compares with.
        app.MapGet("/health/live", () => Results.Text("ok"));
        return app;
    }

    /// <summary>Builds the server, prepares its storage and starts listening.</summary>
    public static async Task<WebApplication> StartAsync(string[] args, CancellationToken ct = default)
    {
        var app = Create(args);
        try
        {
            var store = app.Services.GetRequiredService<IOptionStore>();
            var settings = app.Services.GetRequiredService<AbServerSettings>();
            // Both stores are initialised before the app listens, so no request can arrive ahead
            // of them. A failure here stops the start, and the catch disposes the built app
            // because the caller never receives it.
            await store.InitializeAsync(ct);
            await app.Services.GetRequiredService<IEventStore>().InitializeAsync(ct);
            ServerLog.StorageReady(app.Logger, store.Kind, store.Description, string.Join(",", settings.Options));
            await app.StartAsync(ct);
            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public static async Task RunAsync(string[] args)
    {
        await using var app = await StartAsync(args);
        await app.WaitForShutdownAsync();
    }

    private static async Task<IResult> GetMinOptId(IOptionStore store, HttpContext ctx, ILogger log)
    {
        // Counting is a separate call to inc_opt_count, so this handler itself raises no count.
        int id = await store.GetMinOptionAsync(ctx.RequestAborted);
        ServerLog.OptionHandedOut(log, id);
        // An assignment must never be served from a cache.
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Text(id.ToString(System.Globalization.CultureInfo.InvariantCulture), "text/plain; charset=utf-8");
    }

    private static async Task<IResult> IncOptCount(IOptionStore store, AbServerSettings settings, HttpContext ctx, ILogger log)
    {
        var req = ctx.Request;
        // ContentLength is null when the client declares none; the comparison is then false and
        // the read below meets the limit instead.
        if (req.ContentLength > settings.MaxRequestBodyBytes)
            return Bad(log, ctx, $"The request body is {req.ContentLength} bytes; the limit is {settings.MaxRequestBodyBytes}.");
        if (!req.HasFormContentType)
            return Bad(log, ctx, "Expected a URL-encoded form (application/x-www-form-urlencoded) with the field opt_id.");

        IFormCollection form;
        // The order of the catches matters: BadHttpRequestException is itself an IOException, and
        // its 413 case needs the first clause to get its own message. Both size checks answer 400,
        // not 413.
        try
        {
            form = await req.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Bad(log, ctx, $"The request body is over the limit of {settings.MaxRequestBodyBytes} bytes.");
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            return Bad(log, ctx, "The form could not be read: " + e.Message);
        }
        catch (IOException) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            // What the multipart reader throws when the body ends before its closing boundary
            // (a wrong boundary never matches, so that body ends "early" too).
            return Bad(log, ctx, "The form could not be read: the body ends before the form does (a wrong or unterminated multipart boundary).");
        }

        // A missing field gives an empty value instead of throwing, so the parser decides on
        // absent and repeated fields alike. OptId is used only once Error is null.
        var result = OptIdParser.Parse(form["opt_id"], settings.Options);
        if (result.Error != null) return Bad(log, ctx, result.Error);

        long count = await store.IncrementAsync(result.OptId, ctx.RequestAborted);
        ServerLog.OptionCounted(log, result.OptId, count);
        return Results.NoContent();
    }

    private static async Task<IResult> GetCounts(IOptionStore store, HttpContext ctx)
    {
        var counts = await store.GetCountsAsync(ctx.RequestAborted);
        // JSON object keys must be strings, so option 3 counted 12 times becomes {"3":12}.
        var body = new Dictionary<string, long>();
        foreach (var (id, n) in counts) body[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = n;
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Json(body);
    }

    private static IResult Bad(ILogger log, HttpContext ctx, string reason)
    {
        ServerLog.BadRequest(log, ctx.Request.Method, ctx.Request.Path, reason);
        return Results.Problem(detail: reason, statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
    }

    // Faults of the request or of the storage get a clear status instead of a bare 500.
    private static async Task MapRequestFaults(HttpContext ctx, RequestDelegate next)
    {
        // Once the response has started its status can't change, so the filters let such
        // exceptions pass on. A storage error after the client has gone also passes, as nobody is
        // left to read a 503.
        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AbServerApp));
            await Bad(log, ctx, e.Message).ExecuteAsync(ctx);
        }
        catch (DbException e) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
        {
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AbServerApp));
            ServerLog.StorageFailed(log, ctx.Request.Method, ctx.Request.Path, e);
            await Results.Problem(detail: "The option storage is unavailable; try again later.",
                statusCode: StatusCodes.Status503ServiceUnavailable, title: "Storage unavailable").ExecuteAsync(ctx);
        }
    }

    private static Task WriteHealth(HttpContext ctx, HealthReport report)
    {
        // The health middleware has already set the status code from the report, so only the body
        // is written here: the status name, such as Healthy.
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(report.Status.ToString());
    }
}
