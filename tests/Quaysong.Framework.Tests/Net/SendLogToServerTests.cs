/*
 * Checks how SendLogToServer turns logged errors into HTTP posts and an analytics step into a GET.
 * One loopback server sorts what arrives: POST bodies go to _bodies, other requests to _queries as
 * path plus query string. The reporting tests set a version holding the log URL, a uid and the
 * login switch, call Init, log through Debug and then step frames so the uploads can run. Both the
 * arriving records and the absence of extra ones are asserted.
 */
using Quaysong.Tests.Shared;
using System.Collections.Concurrent;
using System.Text.Json;
using GameLogic;
using Microsoft.AspNetCore.Http;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Net;

public sealed class SendLogToServerTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    /// <summary>
    /// The server handler fills both queues while the test thread polls them, so they have to be
    /// concurrent.
    /// </summary>
    private readonly ConcurrentQueue<string> _bodies = new();
    private readonly ConcurrentQueue<string> _queries = new();
    private readonly LoopbackHttpServer _server;

    public SendLogToServerTests()
    {
        _server = LoopbackHttpServer.Start(async ctx =>
        {
            if (ctx.Request.Method == "POST")
            {
                using var reader = new StreamReader(ctx.Request.Body);
                _bodies.Enqueue(await reader.ReadToEndAsync());
            }
            else
            {
                _queries.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            }
        });
        // Set anew for each test, because the switch is static and one test turns it off.
        AppConst.isSDKLogin = true;
    }

    public void Dispose()
    {
        _server.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The two channel names differ so that a test can tell which one ends up in channelId. The URL
    /// is pasted into JSON as it is, so it must not need escaping.
    /// </summary>
    private void UseVersion(string logUrl) =>
        VersionManager.Instance.externalVersion = new GameLogic.Version(
            "{\"version\":\"1.0.7\",\"subChannel\":\"sub9\",\"channel\":\"ch\",\"logUrl\":\"" + logUrl + "\"}");

    /// <summary>
    /// Waits for at least the expected posts, then allows 150 ms and three frames for surplus ones,
    /// so that a later exact count can catch duplicates.
    /// </summary>
    private void Settle(int expected)
    {
        _fx.StepUntil(() => _bodies.Count >= expected);
        Thread.Sleep(150);
        _fx.Step(3);
    }

    [Fact]
    public void ErrorsAndExceptionsOfALoggedInPlayerArePostedAsOneRecordEach()
    {
        UseVersion(_server.Url("/err"));
        SendLogToServer.Instance.Init();
        // The second Init must not attach the handler twice; the count of two records below would
        // otherwise double.
        SendLogToServer.Instance.Init();
        // No uid is set yet, so this error must not be posted.
        Debug.LogError("before login");
        GameManager.Instance.SetUid("10086");
        Debug.Log("plain");
        Debug.LogWarning("warned");
        Debug.LogError("broken; with a semicolon");
        Debug.LogException(new InvalidOperationException("thrown"));
        Settle(2);

        var records = _bodies.Select(b => JsonDocument.Parse(b).RootElement).ToList();
        Assert.Equal(2, records.Count);
        var error = records.Single(r => r.GetProperty("logType").GetString() == "0");
        // EnumerateObject keeps document order, so this fixes the order of the fields as well as
        // their names.
        Assert.Equal(["uid", "channelId", "logType", "log", "version", "deviceModel", "dateTime"], error.EnumerateObject().Select(p => p.Name));
        Assert.All(error.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal("10086", error.GetProperty("uid").GetString());
        Assert.Equal("sub9", error.GetProperty("channelId").GetString());
        Assert.Equal("1.0.7", error.GetProperty("version").GetString());
        Assert.StartsWith("broken; with a semicolon\r\n", error.GetProperty("log").GetString());
        Assert.NotEqual("", error.GetProperty("deviceModel").GetString());
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The time is sent as a string of Unix milliseconds; the range allows a minute for the
        // test to run.
        Assert.InRange(long.Parse(error.GetProperty("dateTime").GetString()!), now - 60_000, now + 1000);
        var exception = records.Single(r => r.GetProperty("logType").GetString() == "4");
        Assert.StartsWith("InvalidOperationException: thrown\r\n", exception.GetProperty("log").GetString());
    }

    [Fact]
    public void NothingIsPostedWithoutALogUrlOrWithSdkLoginOff()
    {
        UseVersion("");
        GameManager.Instance.SetUid("1");
        SendLogToServer.Instance.Init();
        Debug.LogError("no url");
        _fx.Step(3);

        AppConst.isSDKLogin = false;
        // Removes whatever the first Init attached, so the second half depends only on what Init
        // does with login off.
        Application.loggedOnMainThread -= SendLogToServer.Instance.handleLogMessageReceived;
        UseVersion(_server.Url("/err"));
        SendLogToServer.Instance.Init();
        Debug.LogError("login off");
        Thread.Sleep(200);
        _fx.Step(3);
        Assert.Empty(_bodies);
    }

    [Fact]
    public void AReportThatCannotStartNeverBreaksTheLoggingCall()
    {
        UseVersion(_server.Url("/err"));
        GameManager.Instance.SetUid("7");
        SendLogToServer.Instance.Init();
        // The network manager cannot run tasks while its object is inactive: the report is lost, the log call returns.
        NetworkManager.Instance.gameObject.SetActive(false);
        var error = Record.Exception(() => Debug.LogError("while the uploader cannot post"));
        // Reactivated before the assert, so a failure does not leave the manager inactive.
        NetworkManager.Instance.gameObject.SetActive(true);
        Assert.Null(error);
        Debug.LogError("afterwards");
        Settle(1);
        // Single shows that the lost report is not kept and sent later.
        Assert.StartsWith("afterwards", JsonDocument.Parse(_bodies.Single()).RootElement.GetProperty("log").GetString());
    }

    [Fact]
    public void DateTimeIsMillisecondsSinceTheUnixEpoch()
    {
        Assert.Equal(1577836800000L, SendLogToServer.DateTimeToJavaLongTime(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        // 9999 ticks are 0.9999 ms; the result stays at 123, so fractions are cut off and not
        // rounded.
        Assert.Equal(1577836800123L, SendLogToServer.DateTimeToJavaLongTime(new DateTime(2020, 1, 1, 0, 0, 0, 123, DateTimeKind.Utc).AddTicks(9999)));
        var local = new DateTime(2020, 1, 1, 8, 0, 0, DateTimeKind.Local);
        // The offset depends on the machine's time zone, so the expected value is computed and not
        // written as a constant.
        Assert.Equal(new DateTimeOffset(local).ToUnixTimeMilliseconds(), SendLogToServer.DateTimeToJavaLongTime(local));
    }

    [Fact]
    public void AnalyticsStepIsAGetWithPercentEncodedValues()
    {
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        // The channel in this file becomes param1; its space, & and = would break the query if
        // sent raw.
        File.WriteAllText(AppConst.PersistentDataPath + AppConst.GameVersionFile, "{\"channel\":\"渠道 a&b=c\"}");
        AppConst.ToServerAddr = _server.Url("/log");
        SendLogToServer.Instance.SetAnalytics("2 &x");
        _fx.StepUntil(() => !_queries.IsEmpty);
        var deviceId = AndroidDeviceInfo.Instance.GetDeviceID();
        Assert.Matches("^[0-9a-f]{32}$", deviceId);
        // Spaces must become %20 and not a plus sign, & becomes %26 and = becomes %3D.
        Assert.Equal("/log?param0=" + deviceId + "&param1=%E6%B8%A0%E9%81%93%20a%26b%3Dc&param2=2%20%26x", _queries.Single());
    }
}
