/*
 * Posts a signed JSON request for the application configuration and relays states to the
 * registered listener. BeginUpdate opens a numbered session, stores the listener and starts the
 * GetAppConfigs coroutine, which builds the body, sends it and raises a failure event if the
 * request does not succeed. Events pass through SetUpdateState, which queues them for the main
 * thread and checks the session again on delivery. A finishing event closes its session, so
 * BeginUpdate must be called again before the listener can hear more.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Networking;

namespace ResUpdate;

/// <summary>Body of the application-configuration request, members in this order.</summary>
public sealed class appJsonInfo
{
    /// <summary>
    /// The serializer runs without options, so these property names are the JSON keys as they
    /// stand; renaming one changes the request.
    /// </summary>
    public string operate { get; set; } = "appInfo";
    public string time { get; set; } = string.Empty;
    public string sign { get; set; } = string.Empty;
}

/// <summary>
/// Checks the installed package against the application-configuration endpoint with a signed request
/// and reports to one listener. Not part of the start-up road. Main thread only.
/// </summary>
public sealed class GameUpdateManager : FerroxSingleton<GameUpdateManager>
{
    private Action<bool, GameUpdateState, object?>? gameUpdateAction;
    private int _session;
    /// <summary>
    /// Sessions count up from 0, so -1 matches none of them and nothing counts as finished at the
    /// start.
    /// </summary>
    private int _finishedSession = -1;

    public void BeginUpdate(Action<bool, GameUpdateState, object?>? gameUpdateAction)
    {
        DebugLog.Info("==========================ResUpdate.GameUpdateManager=====>BeginUpdate");
        // Raised before the coroutine starts, so its first event carries the new number, while
        // events still queued under the old number are dropped on delivery.
        _session++;
        this.gameUpdateAction = gameUpdateAction;
        StartCoroutine(GetAppConfigs());
    }

    /// <summary>Android: nothing; iOS: quit; elsewhere no package update is needed.</summary>
    public void UpdateApp()
    {
        switch (Application.platform)
        {
            case PlatformKind.Android:
                break;
            case PlatformKind.IOS:
                Application.Quit();
                break;
            default:
                SetUpdateState(true, GameUpdateState.Success, null);
                break;
        }
    }

    /// <summary>No package download exists in this system.</summary>
    public void UpdateAPK(bool allowDownLoadFromNoWifi)
    {
    }

    public void UpdateIPA() => Application.Quit();

    /// <summary>
    /// Only CarrierData is held back; any other value passes, so true is no proof of a working
    /// connection.
    /// </summary>
    public bool IsNetWorkReachable(bool allowDownLoadFromNoWifi) =>
        allowDownLoadFromNoWifi || Application.networkAccess != NetworkAccess.CarrierData;

    public void DownLoadApkProgresCallBack(string name, DownLoadProgress progress) =>
        SetUpdateState(false, GameUpdateState.DownLoadAPKProgress, progress);

    public void DownLoadApkFinishCallBack(string name, bool result)
    {
        if (!result) SetUpdateState(true, GameUpdateState.DownLoadAPKFailed, null);
    }

    /// <summary>Queues an event; delivered in order from the main-thread queue; nothing after a finishing one.</summary>
    public void SetUpdateState(bool isFinish, GameUpdateState result, object? param)
    {
        // Captured when the event is queued; the comparison below runs later, when the session may
        // have moved on.
        int session = _session;
        ThreadManager.QueueOnMainThread(() =>
        {
            if (session != _session || _finishedSession == session) return;
            var listener = gameUpdateAction;
            if (isFinish)
            {
                // Cleared before the call, so a listener that calls BeginUpdate from inside it
                // keeps its new registration.
                gameUpdateAction = null;
                _finishedSession = session;
            }
            listener?.Invoke(isFinish, result, param);
        });
    }

    /// <summary>The request body: {"operate":"appInfo","time":T,"sign":CRC-32 text of T + "&amp;" + salt}.</summary>
    internal static string BuildRequestBody(DateTime utcNow)
    {
        // Whole seconds since the Unix epoch, so 90.6 s gives "91". The subtraction ignores the
        // DateTime kind, so the argument must already be UTC. The same text is sent and signed, so
        // both uses must stay identical.
        string time = Math.Round((utcNow - DateTime.UnixEpoch).TotalSeconds).ToString("F0", CultureInfo.InvariantCulture);
        var info = new appJsonInfo
        {
            operate = "appInfo",
            time = time,
            sign = FileToCRC32.GetStrCRC32(time + "&" + UpdateSettings.ServerInfoSalt),
        };
        return JsonSerializer.Serialize(info);
    }

    private IEnumerator GetAppConfigs()
    {
        SetUpdateState(false, GameUpdateState.DownLoadGameConfigs, null);
        string body = BuildRequestBody(DateTime.UtcNow);
        BaseLogger.LogError(body);

        string? address = UpdateConfigs.GameVersionUrl;
        var request = WebRequest.Post(address, Encoding.UTF8.GetBytes(body), "application/json");
        // Milliseconds become whole seconds, rounded up: 1500 gives 2499 / 1000 = 2. A setting of
        // 0 gives 0, which Max lifts to 1.
        request.timeout = Math.Max(1, (UpdateSettings.DownloadWaitMilliseconds + 999) / 1000);
        try
        {
            yield return request.SendRequest();
            if (request.result == WebRequestResult.Success)
            {
                BaseLogger.LogFormat("ResUpdate.GameUpdateManager=={0}===>GetAppConfigs:{1}", address, request.responseBody?.text);
            }
            else
            {
                BaseLogger.LogError(address + "--------------error::  " + request.error);
                SetUpdateState(true, GameUpdateState.DownLoadGameConfigsFailed, null);
            }
        }
        finally
        {
            // Runs after success and failure alike, once the response text or error has been read.
            request.Dispose();
        }
    }
}
