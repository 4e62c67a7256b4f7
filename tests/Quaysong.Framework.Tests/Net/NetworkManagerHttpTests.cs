/*
 * Exercises the HTTP calls of NetworkManager against loopback servers and unused ports, checking
 * which callbacks run, in what order and with what text. Native callbacks append to _calls and
 * script callbacks to the Lua global calls, so a test can compare the two sides separately. An
 * empty URL is answered before the call returns; other requests finish while the fixture steps
 * frames, so a test sends, steps until a callback or log line shows up, and then asserts. AppConst
 * and the report notice are static state that tests set or reset themselves.
 */
using Quaysong.Tests.Shared;
using System.Text;
using System.Text.Json;
using GameLogic;
using Microsoft.AspNetCore.Http;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Net;

public sealed class NetworkManagerHttpTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly LuaState _lua = new();
    private readonly List<string> _calls = new();

    public NetworkManagerHttpTests()
    {
        // The recorders append through the global calls, so the table has to exist before the
        // first callback runs.
        _lua.DoString("calls = {}");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Returns a Lua function that appends "name:argument" to calls. tostring turns a missing
    /// argument into "nil", so an error callback called without a value leaves "luaError:nil". The
    /// name is pasted into Lua source unescaped and must not contain a quote.
    /// </summary>
    private LuaFunction LuaRecorder(string name) =>
        (LuaFunction)_lua.DoString($"return function(t) calls[#calls + 1] = '{name}:' .. tostring(t) end")[0]!;

    private string LuaCalls() => (string)_lua.DoString("return table.concat(calls, '|')")[0]!;

    private static NetworkManager Net => NetworkManager.Instance;

    [Fact]
    public void GetWithEmptyUrlCallsBothErrorCallbacksNativeFirst()
    {
        // The native callback also writes to the Lua list, which puts both callbacks into one
        // sequence and makes their order checkable. No frame is stepped before the asserts, so the
        // callbacks must run inside the call.
        Net.SendGetHttp("", LuaRecorder("ok"), t => _calls.Add("sharp"), () => { _calls.Add("error"); _lua.DoString("calls[#calls + 1] = 'native-first'"); }, LuaRecorder("luaError"));
        Assert.Equal(["error"], _calls);
        Assert.Equal("native-first|luaError:nil", LuaCalls());
    }

    [Fact]
    public async Task GetDeliversErrorPagesAsTextAndReportsOnlyMissingResponses()
    {
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            ctx.Response.StatusCode = 503;
            await ctx.Response.WriteAsync("maintenance 维护");
        });
        bool done = false;
        Net.SendGetHttp(server.Url("/page"), LuaRecorder("lua"), t => { _calls.Add("sharp:" + t); done = true; }, () => _calls.Add("error"), LuaRecorder("luaError"));
        _fx.StepUntil(() => done);
        // A 503 is still an answer: its body goes to both success callbacks and neither error
        // callback runs.
        Assert.Equal(["sharp:maintenance 维护"], _calls);
        Assert.Equal("lua:maintenance 维护", LuaCalls());

        // Only the native list is cleared. The Lua list keeps its earlier entry, which is why the
        // later check looks for the absence of luaError2 and not for an empty string.
        _calls.Clear();
        int port = FreePort();
        var url = $"http://127.0.0.1:{port}/x";
        Net.SendGetHttp(url, null, t => _calls.Add("sharp"), () => _calls.Add("error"), LuaRecorder("luaError2"));
        _fx.StepUntil(() => _calls.Count > 0);
        Assert.Equal(["error"], _calls);
        // With no response at all only the native error callback runs, unlike the empty URL, where
        // the script's one follows it.
        Assert.DoesNotContain("luaError2", LuaCalls());
        Assert.Contains(_fx.Log.Texts("error"), l => l.StartsWith("url::" + url + " HttpGet Error:    Cannot connect to destination host", StringComparison.Ordinal));
    }

    [Fact]
    public async Task GetRefusesASelfSignedServer()
    {
        using var cert = LoopbackHttpServer.SelfSignedCertificate();
        await using var server = LoopbackHttpServer.Start(ctx => ctx.Response.WriteAsync("secret"), cert);
        Net.SendGetHttp(server.BaseUrl.Replace("127.0.0.1", "localhost") + "/s", null, t => _calls.Add("sharp:" + t), () => _calls.Add("error"), null);
        // If the handshake were accepted, the body would arrive as "sharp:secret" and also end
        // this wait, so the assert below tells the two outcomes apart.
        _fx.StepUntil(() => _calls.Count > 0);
        Assert.Equal(["error"], _calls);
        Assert.Contains(_fx.Log.Texts("error"), l => l.Contains("HttpGet Error:    Unable to complete SSL connection"));
        Assert.False(new AcceptAllCertificatesSignedWithASpecificPublicKey().ValidateCertificate(cert.RawData));
    }

    [Fact]
    public async Task JsonPostBuildsTheObjectFromAlternatingKeysAndValues()
    {
        var bodies = new List<string>();
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Request handlers run outside the test's thread, hence the lock. Content type,
            // charset header and body are joined into one string, so a single prefix check covers
            // both headers and cutting that prefix leaves the JSON.
            lock (bodies) bodies.Add(ctx.Request.ContentType + " " + ctx.Request.Headers["charset"] + " " + body);
            await ctx.Response.WriteAsync("{\"ok\":1}");
        });
        string? reply = null;
        Net.SendHttpPost_Json_Native(server.Url("/p"), "a;1;b;2", t => reply = t, () => _calls.Add("error"));
        _fx.StepUntil(() => reply is not null);
        Assert.Equal("{\"ok\":1}", reply);
        var sent = bodies.Single();
        Assert.StartsWith("application/json utf-8 ", sent);
        using var doc = JsonDocument.Parse(sent["application/json utf-8 ".Length..]);
        // GetString throws on a JSON number, so this also proves that "a;1" is sent as the string
        // "1".
        Assert.Equal("1", doc.RootElement.GetProperty("a").GetString());
        Assert.Equal("2", doc.RootElement.GetProperty("b").GetString());
        Assert.Contains(_fx.Log.Texts("warning"), l => l == server.Url("/p") + "  Result:  {\"ok\":1}");

        // An odd number of parts, or a key given twice, is refused before anything is sent.
        Assert.Throws<ArgumentException>(() => Net.SendHttpPost_Json_Native(server.Url("/p"), "a;1;b", null, null));
        Assert.Throws<ArgumentException>(() => Net.SendHttpPost_Json_Lua(server.Url("/p"), "a;1;a;2", null, null));
        _fx.StepUntil(() => true);
        // Real time plus three frames let a wrongly sent request reach the server; the list must
        // still hold just the first post.
        Thread.Sleep(100);
        _fx.Step(3);
        Assert.Single(bodies);
    }

    [Fact]
    public async Task PostAnsweredInTheFrameThatReachesTheLimitIsATimeout()
    {
        // Two posts share this signal, so the handler uses TrySetResult, which tolerates the
        // second completion.
        var answered = new TaskCompletionSource();
        await using var server = LoopbackHttpServer.Start(async ctx =>
        {
            await ctx.Response.WriteAsync("late but here");
            await ctx.Response.CompleteAsync();
            answered.TrySetResult();
        });
        // The limit equals two frames of 0.25 seconds, values a float holds exactly, so the second
        // frame lands on the limit and not beside it.
        AppConst.HttpTimeout = 0.5f;
        try
        {
            bool ok = false;
            Net.SendHttpPost_Raw_Lua(server.Url("/t"), "{\"k\":\"v\"}", LuaRecorder("ok"), LuaRecorder("timeout"));
            Net.SendHttpPost_Raw_Native(server.Url("/t"), "body", _ => ok = true, () => _calls.Add("native-timeout"));
            _fx.Step(1, 0.25f);
            // Waiting here without stepping keeps the elapsed game time at 0.25 while the answer
            // is completed on the server; the sleep after it gives the client time to receive it.
            Assert.True(answered.Task.Wait(5000));
            Thread.Sleep(200);
            // This frame publishes the answers and brings the elapsed time to the limit: too late.
            _fx.Step(1, 0.25f);
            Assert.False(ok);
            Assert.Equal(["native-timeout"], _calls);
            Assert.Equal("timeout:0", LuaCalls());   // no answer: status 0
            Assert.Contains(_fx.Log.Texts("info"), l => l == server.Url("/t") + " HttpPostError:    HttpTimeout:0.5  body");
        }
        finally
        {
            // The setting is static, so it is put back even when an assert fails.
            AppConst.HttpTimeout = 3.0f;
        }
    }

    [Fact]
    public async Task PostErrorsAndEmptyUrlsCallTheErrorCallbacks()
    {
        await using var server = LoopbackHttpServer.Start(ctx => { ctx.Response.StatusCode = 500; return Task.CompletedTask; });
        Net.SendHttpPost_Raw_Native("", "x", _ => _calls.Add("ok"), () => _calls.Add("empty"));
        Assert.Equal(["empty"], _calls);
        Net.SendHttpPost_Raw_Native(server.Url("/e"), "x", _ => _calls.Add("ok"), () => _calls.Add("error"));
        // "empty" is already in the list, so a count of two means that the 500 has been reported.
        _fx.StepUntil(() => _calls.Count == 2);
        Assert.Equal(["empty", "error"], _calls);
        // A plain message: a failing upload of an error must not itself be reported as an error.
        Assert.Contains(_fx.Log.Texts("info"), l => l == "HttpPostError:    HTTP/1.1 500 Internal Server Error");
        Assert.DoesNotContain(_fx.Log.Texts("error"), l => l.Contains("HttpPostError"));

        // The script's error callback reads the status of the answer.
        Net.SendHttpPost_Json_Lua(server.Url("/e"), "a;1", LuaRecorder("ok"), LuaRecorder("status"));
        // Sent second but recorded first: the empty URL calls back at once with status 0, while
        // the 500 needs frames to arrive.
        Net.SendHttpPost_Raw_Lua("", "x", LuaRecorder("ok"), LuaRecorder("none"));
        _fx.StepUntil(() => LuaCalls().Contains("status", StringComparison.Ordinal));
        Assert.Equal("none:0|status:500", LuaCalls());
    }

    [Fact]
    public async Task FireAndForgetGetLogsTheUrl()
    {
        var hit = new TaskCompletionSource<string>();
        await using var server = LoopbackHttpServer.Start(ctx => { hit.TrySetResult(ctx.Request.QueryString.Value ?? ""); return Task.CompletedTask; });
        Net.SendAndroidData(server.Url("/log?param2=2"));
        Net.SendAndroidData("");
        _fx.StepUntil(() => hit.Task.IsCompleted);
        Assert.Equal("?param2=2", hit.Task.Result);
        Assert.Contains(_fx.Log.Texts("info"), l => l == server.Url("/log?param2=2"));
    }

    [Fact]
    public void An_undeliverable_report_is_one_warning_not_an_error_each_time()
    {
        int port = FreePort();
        // The wait below needs the warning to appear, so the notice is reset before sending.
        NetworkManager.ForgetReportFailureNotice();
        for (int i = 0; i < 3; i++) Net.SendAndroidData($"http://127.0.0.1:{port}/log?param2={i}");
        _fx.StepUntil(() => _fx.Log.Texts("warning").Any(l => l.Contains("cannot be delivered", StringComparison.Ordinal)));
        // Thirty more frames give the remaining failures time to be logged. The wait has already
        // seen one warning, so the upper bound of one below means exactly one.
        _fx.Step(30);
        Assert.DoesNotContain(_fx.Log.Texts("error"), l => l.Contains("HttpGet Error", StringComparison.Ordinal));
        Assert.True(_fx.Log.Texts("warning").Count(l => l.Contains("cannot be delivered", StringComparison.Ordinal)) <= 1);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a port; stopping the listener then leaves it
    /// without a server. The number is useful only as long as no other program takes the port.
    /// </summary>
    internal static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
