/*
 * Tests the request for the app configuration against a Kestrel server on loopback.
 * InitializeAsync starts the server with one POST route that stores the request body and sends a
 * fixed reply. A test points the version URL setting at it, calls BeginUpdate and steps the frame
 * host until the listener or the log shows the result. Listener events gather in _events and
 * request bodies in _bodies.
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
using Quaysong.Framework.Tests.Support;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

public sealed class GameUpdateManagerTests : IAsyncLifetime
{
    private readonly FrameworkHost _host = new();
    private WebApplication _app = null!;
    private string _url = null!;
    private readonly List<string> _bodies = new();
    private readonly List<(bool finish, GameUpdateState state)> _events = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real address exists once the server has
        // started, so it is read after StartAsync.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapPost("/app/config", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            var text = await reader.ReadToEndAsync();
            // The handler runs on a server thread, so the shared list is changed under a lock.
            lock (_bodies) _bodies.Add(text);
            return Results.Text("{\"version\":\"1.0\"}");
        });
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _url = address + "/app/config";
    }

    public async Task DisposeAsync()
    {
        // The settings are static and would otherwise carry over into the next test.
        UpdateSettings.ClearOverrides();
        await _app.DisposeAsync();
        _host.Dispose();
    }

    private void Listen(bool finish, GameUpdateState state, object? param) => _events.Add((finish, state));

    [Fact]
    public void Request_body_has_three_string_members_in_order_and_a_time_bound_sign()
    {
        UpdateSettings.Set(UpdateSettings.ServerInfoSaltKey, "0123456789abcdefghij#$%");
        // The time is rounded, not cut: 12:00:00 UTC is 1714564800, and the extra 600 ms make it
        // 1714564801.
        var body = GameUpdateManager.BuildRequestBody(new DateTime(2024, 5, 1, 12, 0, 0, 600, DateTimeKind.Utc));
        using var doc = JsonDocument.Parse(body);
        var members = doc.RootElement.EnumerateObject().ToArray();
        Assert.Equal(new[] { "operate", "time", "sign" }, members.Select(m => m.Name));
        Assert.All(members, m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        Assert.Equal(("appInfo", "1714564801"), (members[0].Value.GetString(), members[1].Value.GetString()));
        // The sign is the CRC32 text of the time, "&" and the salt, so it changes with the time
        // even when the salt stays the same.
        Assert.Equal(FileToCRC32.GetStrCRC32("1714564801&0123456789abcdefghij#$%"), members[2].Value.GetString());
        var later = GameUpdateManager.BuildRequestBody(new DateTime(2024, 5, 1, 12, 0, 2, DateTimeKind.Utc));
        Assert.NotEqual(members[2].Value.GetString(), JsonDocument.Parse(later).RootElement.GetProperty("sign").GetString());
    }

    [Fact]
    public void A_successful_request_only_logs_the_reply()
    {
        UpdateSettings.Set(UpdateSettings.GameVersionUrlKey, _url);
        using var log = new LogCapture();
        GameUpdateManager.Instance.BeginUpdate(Listen);
        _host.StepUntil(() => log.Contains("info", "===>GetAppConfigs:{\"version\":\"1.0\"}"));
        // The extra frames give a finishing event the chance to arrive. Success sends none here,
        // so the starting event stays the single one.
        _host.Step(2);
        Assert.Equal(new[] { (false, GameUpdateState.DownLoadGameConfigs) }, _events);
        Assert.Single(_bodies);
        Assert.StartsWith("{\"operate\":\"appInfo\",\"time\":\"", _bodies[0]);
    }

    [Fact]
    public void Failures_finish_and_UpdateApp_on_the_desktop_is_success()
    {
        // No route is mapped for this path, so the server answers 404.
        UpdateSettings.Set(UpdateSettings.GameVersionUrlKey, _url.Replace("/app/config", "/missing"));
        GameUpdateManager.Instance.BeginUpdate(Listen);
        _host.StepUntil(() => _events.Any(e => e.finish));
        Assert.Equal((true, GameUpdateState.DownLoadGameConfigsFailed), _events.Last());

        UpdateSettings.Set(UpdateSettings.GameVersionUrlKey, null);
        _events.Clear();
        GameUpdateManager.Instance.BeginUpdate(Listen);
        _host.StepUntil(() => _events.Any(e => e.finish));
        Assert.Equal((true, GameUpdateState.DownLoadGameConfigsFailed), _events.Last());

        _events.Clear();
        // A null listener must be accepted; the next call supplies the one whose events are
        // checked.
        GameUpdateManager.Instance.BeginUpdate(null);
        GameUpdateManager.Instance.BeginUpdate(Listen);
        GameUpdateManager.Instance.UpdateApp();
        _host.Step(3);
        Assert.Contains((true, GameUpdateState.Success), _events);
        int count = _events.Count;
        // Success has already finished the pass, so this callback must add no event, even after 30
        // more frames.
        GameUpdateManager.Instance.DownLoadApkFinishCallBack("x", false);
        _host.Step(30);
        Assert.Equal(count, _events.Count);
    }
}
