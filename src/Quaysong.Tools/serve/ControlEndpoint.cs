/*
 * Maps the path after ContentServer.ControlPrefix, together with the HTTP method, to one action on
 * the running server's fault rules or request log. Changes answer 204 without a body, the listing
 * answers JSON, and an unknown pair answers 404. A FormatException from the checks here or from
 * FaultRule.Parse becomes a 400 carrying its message. The endpoint holds no state of its own.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Quaysong.Tools.Serve;

/// <summary>
/// Fault control over HTTP for tests in another process (only with --control):
/// POST /_control/faults?path=/p&amp;rule=drop=100,times=1 sets a rule; DELETE /_control/faults[?path=/p]
/// removes one or all; GET /_control/requests lists the requests served; DELETE /_control/requests forgets them.
/// </summary>
internal static class ControlEndpoint
{
    public static async Task HandleAsync(HttpContext context, ContentServer server)
    {
        var request = context.Request;
        var response = context.Response;
        // The slice throws when the path is shorter than the prefix, so callers must pass only
        // paths under it. What remains keeps its leading slash, as in "/faults".
        var what = request.Path.Value![ContentServer.ControlPrefix.Length..];
        try
        {
            switch (what, request.Method)
            {
                case ("/faults", "POST"):
                    var path = request.Query["path"].ToString();
                    if (path.Length == 0) throw new FormatException("path is required");
                    // Parse finishes before Set starts, so a malformed rule leaves the path's
                    // earlier rule in place. An "&" between switches must arrive escaped, or the
                    // query parser ends the rule there; "," needs no escape.
                    server.Faults.Set(path, FaultRule.Parse(request.Query["rule"].ToString()));
                    response.StatusCode = StatusCodes.Status204NoContent;
                    break;
                case ("/faults", "DELETE"):
                    var one = request.Query["path"].ToString();
                    // A missing path and an empty one both read as "", so either clears every
                    // rule. Removing a path that has no rule also answers 204.
                    if (one.Length == 0) server.Faults.Clear();
                    else server.Faults.Remove(one);
                    response.StatusCode = StatusCodes.Status204NoContent;
                    break;
                case ("/requests", "GET"):
                    response.ContentType = "application/json";
                    var list = server.Requests.All.Select(r => new { r.Method, r.Path, r.Range, r.Status });
                    await response.WriteAsync(JsonSerializer.Serialize(list));
                    break;
                case ("/requests", "DELETE"):
                    server.Requests.Clear();
                    response.StatusCode = StatusCodes.Status204NoContent;
                    break;
                default:
                    response.StatusCode = StatusCodes.Status404NotFound;
                    break;
            }
        }
        catch (FormatException e)
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            await response.WriteAsync(e.Message);
        }
    }
}
