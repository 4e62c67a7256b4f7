/*
 * Publishes a folder over HTTP through a Kestrel app whose single custom middleware sits in front
 * of the static file handler. StartAsync builds the app, installs that pipeline, starts listening
 * and reads back the bound address. Each request is either handed to the control endpoint or takes
 * its fault rule, gets a throttled body stream when bandwidth is limited, passes to the file
 * handler directly or through ServeWithFault, and is logged. The fault switches, request log and
 * bandwidth belong to the server instance, so concurrent requests share them.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;

namespace Quaysong.Tools.Serve;

/// <summary>
/// A static content server: the files of one folder over HTTP with lengths and byte ranges, no
/// directory listing, and per-path fault switches for tests. Production serves the same tree from any
/// static server.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const string ControlPrefix = "/_control";

    private readonly WebApplication _app;
    private Bandwidth? _bandwidth;

    private ContentServer(WebApplication app, string root, int requestLogCapacity)
    {
        _app = app;
        Root = root;
        Requests = new RequestLog(requestLogCapacity);
    }

    public string Root { get; }

    public FaultSwitches Faults { get; } = new();

    /// <summary>The most recent requests (a bounded ring).</summary>
    public RequestLog Requests { get; }

    /// <summary>Base address with a trailing "/" (e.g. "http://127.0.0.1:40123/").</summary>
    public Uri BaseAddress { get; private set; } = null!;

    public int Port => BaseAddress.Port;

    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("content folder not found: " + root);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            // The host must be a numeric address, since IPAddress.Parse throws on a name such as
            // "localhost".
            k.Listen(IPAddress.Parse(options.Host), options.Port);
        });
        var app = builder.Build();
        var server = new ContentServer(app, root, options.RequestLogCapacity);
        // The pipeline has to be complete before StartAsync, because the app builds it once while
        // starting.
        server.Configure(options);
        await app.StartAsync(cancellationToken);

        // Only a started server reports its real address; with port 0 this is where the chosen
        // port becomes known.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.Replace("[::]", "127.0.0.1").TrimEnd('/') + "/");
        return server;
    }

    /// <summary>The shared bandwidth when the server paces its responses, else null.</summary>
    public Bandwidth? Bandwidth => _bandwidth;

    private void Configure(ContentServerOptions options)
    {
        if (options.BytesPerSecond is > 0) _bandwidth = new Bandwidth(options.BytesPerSecond.Value);
        _app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "/";
            // The match is case-sensitive and needs the trailing slash: "/_control/x" stops here,
            // while "/_control" goes on as a file path. Control requests bypass fault rules,
            // pacing and the request log.
            if (path.StartsWith(ControlPrefix + "/", StringComparison.Ordinal))
            {
                if (options.EnableControl) await ControlEndpoint.HandleAsync(context, this);
                else context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            // Read before the fault rule runs, because IgnoreRange removes the header and the log
            // should show what the client sent.
            string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
            var rule = Faults.Take(path);
            // Null means no pacing; otherwise it holds the feature to put back in the finally
            // block.
            var unpaced = _bandwidth is null ? null : context.Features.Get<IHttpResponseBodyFeature>();
            if (unpaced is not null)
                context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new ThrottledResponseStream(unpaced.Stream, _bandwidth!), unpaced));
            try
            {
                if (rule is null) await next(context);
                else await ServeWithFault(context, next, rule);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // The client went away or a fault dropped the connection.
            }
            finally
            {
                if (unpaced is not null) context.Features.Set(unpaced);
                // Runs for broken transfers too, so the status is whatever was set by then,
                // possibly 200 for a body that was cut short.
                Requests.Add(new ServedRequest(context.Request.Method, path, context.Request.QueryString.Value ?? "", range, context.Response.StatusCode, rule, DateTime.UtcNow));
            }
        });

        // Without ServeUnknownFileTypes, a file whose extension has no known content type would
        // get 404.
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            RequestPath = "",
        });
    }

    private static async Task ServeWithFault(HttpContext context, RequestDelegate next, FaultRule rule)
    {
        // A stall without a byte offset delays the whole answer and combines with the switches
        // below: 500 ms with status 503 gives a 503 after half a second.
        if (rule.StallMilliseconds is int stall && rule.StallAfterBytes is null)
        {
            await StallAsync(stall, context.RequestAborted);
        }
        // A forced status ends the request here, so the file handler and the later switches never
        // run.
        if (rule.Status is int status)
        {
            context.Response.StatusCode = status;
            if (rule.Body is null)
            {
                context.Response.ContentLength = 0;
                return;
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes(rule.Body);
            var trimmed = rule.Body.TrimStart();
            context.Response.ContentType = trimmed.StartsWith('{') || trimmed.StartsWith('[') ? "application/json" : "text/plain; charset=utf-8";
            // Counts UTF-8 bytes, not characters: "é" is one character but two bytes.
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
            return;
        }
        // With no Range header the file handler sends the whole file with 200 instead of 206.
        if (rule.IgnoreRange)
        {
            context.Request.Headers.Remove("Range");
            context.Request.Headers.Remove("If-Range");
        }
        if (rule.NoLength)
        {
            // The file handler sets the length later, so it is cleared in a callback that runs
            // just before the headers go out.
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.ContentLength = null;
                return Task.CompletedTask;
            });
        }
        if (!rule.TouchesBody)
        {
            await next(context);
            return;
        }

        // With pacing on, this is already the throttled feature, so bytes pass the fault stream
        // first and the throttle second.
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        var faulting = new FaultingResponseStream(original.Stream, rule, context);
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(faulting, original));
        try
        {
            await next(context);
        }
        finally
        {
            context.Features.Set(original);
        }
    }

    internal static async Task StallAsync(int milliseconds, CancellationToken aborted)
    {
        try
        {
            // Any negative value waits until the client leaves; Task.Delay itself accepts only -1
            // for that and throws on, say, -5.
            await Task.Delay(milliseconds < 0 ? Timeout.Infinite : milliseconds, aborted);
        }
        catch (OperationCanceledException)
        {
            // Reported like a broken connection, which the middleware swallows before logging the
            // request.
            throw new IOException("client left during a stall");
        }
    }

    /// <summary>Runs until the token is cancelled, then stops.</summary>
    public async Task WaitAsync(CancellationToken cancellationToken)
    {
        try
        {
            // Cancellation is the normal end of this wait, so it does not reach the caller.
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task StopAsync()
    {
        // Stalled or paced responses could hold up a graceful stop, so it gets two seconds, and
        // running out of time is not an error.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }
}
