/*
 * Runs a small Kestrel web application through which another process can inspect and steer a
 * running GameServer. StartAsync builds the application, routes every request to HandleAsync and
 * reads back the bound address. HandleAsync picks an action by path and method and works directly
 * on the server's fault switches, sessions, notices and frame log. Input errors are raised as
 * FormatException and answered with status 400 in one place.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quaysong.Tools.GameServe.Faults;

namespace Quaysong.Tools.GameServe.Control;

/// <summary>
/// The game server's control over HTTP, on loopback only, for tests and people in another process:
/// GET/POST/DELETE /_control/faults[?rule=drop=3,times=1] reads, sets or clears the fault rule;
/// GET /_control/sessions lists the connections; POST /_control/notice[?text=…] pushes a notice now;
/// POST /_control/kick?session=N closes a connection; GET /_control/frames gives the recent frame lines.
/// </summary>
public sealed class GameControlEndpoint : IAsyncDisposable
{
    /// <summary>
    /// Has no trailing slash: HandleAsync cuts this length off the path, so "/_control/faults"
    /// leaves "/faults" for the switch.
    /// </summary>
    public const string Prefix = "/_control";

    private readonly WebApplication _app;

    private GameControlEndpoint(WebApplication app) => _app = app;

    /// <summary>
    /// Null until StartAsync has set it, which happens before the instance is handed out.
    /// </summary>
    public Uri BaseAddress { get; private set; } = null!;

    public static async Task<GameControlEndpoint> StartAsync(GameServer server, int port, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Removes the web host's own log output, so it does not mix with the game server's lines
        // on the console.
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            // Bound to loopback whatever address the game server itself listens on; port 0 lets
            // the system choose.
            k.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();
        var endpoint = new GameControlEndpoint(app);
        // This overload adds the final request handler and does not block; it has to be registered
        // before the application starts.
        app.Run(context => HandleAsync(context, server));
        await app.StartAsync(cancellationToken);
        // The addresses feature shows the real port only after the start, which matters when port
        // 0 was asked for.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        endpoint.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return endpoint;
    }

    private static async Task HandleAsync(HttpContext context, GameServer server)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Path.Value ?? "";
        // The slash is part of the test, so "/_controls" does not match; the comparison is
        // case-sensitive.
        if (!path.StartsWith(Prefix + "/", StringComparison.Ordinal))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        try
        {
            // The method belongs to the match, so a known path with the wrong method falls to the
            // default case and gets 404, not 405.
            switch (path[Prefix.Length..], request.Method)
            {
                case ("/faults", "GET"):
                    // Without a rule in force the answer is an empty body with status 200.
                    await response.WriteAsync(server.Faults.Current?.ToString() ?? "");
                    break;
                case ("/faults", "POST"):
                    // Parse runs before Set, so a rule that does not parse leaves the current one
                    // in force.
                    server.Faults.Set(GameFaultRule.Parse(request.Query["rule"].ToString()));
                    server.Frames.Server("fault rule set: " + server.Faults.Current);
                    response.StatusCode = StatusCodes.Status204NoContent;
                    break;
                case ("/faults", "DELETE"):
                    server.Faults.Clear();
                    server.Frames.Server("fault rule cleared");
                    response.StatusCode = StatusCodes.Status204NoContent;
                    break;
                case ("/sessions", "GET"):
                    response.ContentType = "application/json";
                    // Sorted because Sessions has no fixed order. The property names here become
                    // the JSON names as written, so renaming one changes the output; Account and
                    // UserId are null before login.
                    await response.WriteAsync(JsonSerializer.Serialize(server.Sessions.OrderBy(s => s.Id).Select(s => new
                    {
                        s.Id,
                        Remote = s.Remote?.ToString(),
                        Account = s.Player?.Account,
                        UserId = s.Player?.UserId,
                        s.FramesRead,
                        s.FramesWritten,
                        PushesWaiting = s.Pushes.Waiting,
                        PushesAcknowledged = s.Pushes.Acknowledged,
                        PushesMissed = s.Pushes.Missed,
                        UnexpectedAcknowledgements = s.Pushes.Unexpected,
                    })));
                    break;
                case ("/notice", "POST"):
                    var text = request.Query["text"].ToString();
                    // A missing or empty text becomes null, which makes PushNotice use the
                    // configured text. The body is the number of clients it was pushed to.
                    int count = server.PushNotice(text.Length == 0 ? null : text);
                    await response.WriteAsync(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case ("/kick", "POST"):
                    // A missing or non-numeric session goes to the catch below as status 400,
                    // while a number without an open session gets 404.
                    if (!int.TryParse(request.Query["session"], out int id)) throw new FormatException("session=N is required");
                    var session = server.Session(id);
                    if (session is null)
                    {
                        response.StatusCode = StatusCodes.Status404NotFound;
                        break;
                    }
                    session.Close("closed through the control endpoint");
                    response.StatusCode = StatusCodes.Status204NoContent;
                    break;
                case ("/frames", "GET"):
                    response.ContentType = "text/plain; charset=utf-8";
                    await response.WriteAsync(string.Join('\n', server.Frames.Lines));
                    break;
                default:
                    response.StatusCode = StatusCodes.Status404NotFound;
                    break;
            }
        }
        catch (FormatException e)
        {
            // The status can still be set because parsing and the session check throw before any
            // of the body is written.
            response.StatusCode = StatusCodes.Status400BadRequest;
            await response.WriteAsync(e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Gives open requests at most two seconds to finish; after that the wait is abandoned and
        // the application is disposed all the same.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await _app.DisposeAsync();
    }
}
