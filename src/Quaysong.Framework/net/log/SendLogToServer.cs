using System.Globalization;
using GameCore;
using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// Reports to the log server: every error and exception the application logs once a player is
/// logged in (a JSON record posted to the version information's "logUrl"), and the start-up
/// step analytics GET. Nothing is retried or kept: a report that cannot be sent is lost.
/// </summary>
public sealed class SendLogToServer : Singleton<SendLogToServer>
{
    private const long UnixEpochTicks = 621_355_968_000_000_000;

    /// <summary>Subscribes to the application's log when SDK login is on; otherwise nothing is ever reported.</summary>
    public void Init()
    {
        if (!AppConst.isSDKLogin) return;
        Application.loggedOnMainThread -= handleLogMessageReceived;
        Application.loggedOnMainThread += handleLogMessageReceived;
    }

    public void handleLogMessageReceived(string condition, string stackTrace, LogSeverity type)
    {
        if (type is not (LogSeverity.Error or LogSeverity.Exception)) return;
        try
        {
            var uid = GameManager.HasInstance ? GameManager.Instance.GetUid() : "";
            if (string.IsNullOrEmpty(uid)) return;
            var record = BuildRecord(uid, (int)type, condition, stackTrace, DateTime.Now);
            var logUrl = VersionManager.Instance.GetVersionInfo("logUrl");
            if (string.IsNullOrEmpty(logUrl)) return;
            // The object is written from its members, so a text holding ";" arrives unchanged.
            NetworkManager.Instance.SendHttpPost_Raw_Native(logUrl, record, null, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // This runs inside whoever logged the error: a report that cannot start is lost, never thrown at the caller.
            BaseLogger.Log("The error report could not be sent: " + e.Message);
        }
    }

    /// <summary>The record's JSON object: seven string members in this order.</summary>
    internal static string BuildRecord(string uid, int logType, string condition, string stackTrace, DateTime now) =>
        KeyValueJson.FromPairs(
        [
            new("uid", uid),
            new("channelId", VersionManager.Instance.GetVersionInfo("subChannel") ?? ""),
            new("logType", logType.ToString(CultureInfo.InvariantCulture)),
            new("log", condition + "\r\n" + stackTrace),
            new("version", VersionManager.Instance.GetVersionInfo("version") ?? ""),
            new("deviceModel", DeviceModel()),
            new("dateTime", DateTimeToJavaLongTime(now).ToString(CultureInfo.InvariantCulture)),
        ]);

    /// <summary>Sends one analytics step: ToServerAddr?param0=device id&amp;param1=channel&amp;param2=step.</summary>
    private static int s_noServerLogged;

    public void SetAnalytics(string step)
    {
        // Read fresh from its source: this runs before the version store is initialised.
        var fresh = new VersionManager();
        fresh.Initialize();
        var channel = fresh.GetVersionInfo("channel") ?? "";
        var deviceId = AndroidDeviceInfo.Instance.GetDeviceID();
        var url = AnalyticsUrl(AppConst.ToServerAddr, deviceId, channel, step);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // No log server in this deployment ("LogServerUrl" unset): there is nowhere to send the step.
            if (Interlocked.Exchange(ref s_noServerLogged, 1) == 0)
                BaseLogger.Log("No log server is configured (LogServerUrl): analytics steps are not sent.");
            return;
        }
        NetworkManager.Instance.SendAndroidData(url);
    }

    internal static string AnalyticsUrl(string endpoint, string? deviceId, string? channel, string? step) =>
        endpoint + "?param0=" + Uri.EscapeDataString(deviceId ?? "") + "&param1=" + Uri.EscapeDataString(channel ?? "") +
        "&param2=" + Uri.EscapeDataString(step ?? "");

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC of the instant (local or UTC; unspecified counts as local).</summary>
    public static long DateTimeToJavaLongTime(DateTime dateTime) => (dateTime.ToUniversalTime().Ticks - UnixEpochTicks) / 10_000;

    private static string DeviceModel()
    {
        try
        {
            return AndroidDeviceInfo.Instance.GetDeviceModel();
        }
        catch (Exception)
        {
            return "";
        }
    }
}
