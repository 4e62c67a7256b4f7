using System.Collections;
using System.Globalization;
using System.Text;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Networking;
using Quaysong.Framework.Scripting;
using SDK;

namespace GameLogic;

/// <summary>
/// The network manager's HTTP operations: a GET for text, a fire-and-forget GET, and JSON POSTs
/// with a body given ready-made or built from key/value text. Each call starts a task on this
/// component and returns at once; callbacks run on the main thread. Script callbacks are released
/// when their task ends. A login answer's token ("#sign#…") carried in a body or address is hidden
/// in the log lines, as everywhere else.
/// </summary>
public sealed partial class NetworkManager : FerroxSingleton<NetworkManager>
{
    public void SendGetHttp(string? url, LuaFunction? callback, Action<string>? sharpFunc, Action? errorAction, LuaFunction? errorLuaFunc) =>
        StartCoroutine(GetTask(url, callback, sharpFunc, errorAction, errorLuaFunc, fireAndForget: false));

    public void SendAndroidData(string? url) => StartCoroutine(GetTask(url, null, null, null, null, fireAndForget: true));

    public void SendHttpPost_Raw_Lua(string? url, string? data, LuaFunction? callback, LuaFunction? errorLuaFunc) =>
        StartCoroutine(PostTask(url, data ?? "", callback, errorLuaFunc, null, null));

    /// <summary>POST of the JSON object built from "key;value;…"; an odd part count or a repeated key throws and nothing is sent.</summary>
    public void SendHttpPost_Json_Lua(string? url, string? data, LuaFunction? callback, LuaFunction? errorLuaFunc)
    {
        string body = KeyValueJson.FromKeyValueText(data);
        StartCoroutine(PostTask(url, body, callback, errorLuaFunc, null, null));
    }

    public void SendHttpPost_Raw_Native(string? url, string? data, Action<string>? sharpFunc, Action? errorAction) =>
        StartCoroutine(PostTask(url, data ?? "", null, null, sharpFunc, errorAction));

    public void SendHttpPost_Json_Native(string? url, string? data, Action<string>? sharpFunc, Action? errorAction)
    {
        string body = KeyValueJson.FromKeyValueText(data);
        StartCoroutine(PostTask(url, body, null, null, sharpFunc, errorAction));
    }

    private static int s_reportFailureLogged;

    internal static void ForgetReportFailureNotice() => s_reportFailureLogged = 0;

    private static string ServerOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "the log server";

    private static IEnumerator GetTask(string? url, LuaFunction? callback, Action<string>? sharpFunc, Action? errorAction, LuaFunction? errorLuaFunc, bool fireAndForget)
    {
        try
        {
            if (string.IsNullOrEmpty(url))
            {
                if (!fireAndForget)
                {
                    errorAction?.Invoke();
                    CallScript(errorLuaFunc);
                }
                yield break;
            }
            using var request = WebRequest.Get(url);
            request.certificatePolicy = new AcceptAllCertificatesSignedWithASpecificPublicKey();
            if (fireAndForget) BaseLogger.Log(LoginToken.Hide(url));
            yield return request.SendRequest();
            // An error status still carries a page: only a missing response, or a redirect never
            // followed to a final answer, is a failure here.
            bool unfollowedRedirect = request.responseCode is >= 300 and < 400;
            if (request.result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError || unfollowedRedirect)
            {
                // A fire-and-forget report (an analytics step) that cannot be delivered hurts no one:
                // said once per process as a warning, not as an error at every start.
                if (!fireAndForget) BaseLogger.LogError("url::" + LoginToken.Hide(url) + " HttpGet Error:    " + request.error);
                else if (Interlocked.Exchange(ref s_reportFailureLogged, 1) == 0)
                    BaseLogger.LogWarning("Reports to " + ServerOf(url) + " cannot be delivered (" + request.error + "); further failures are not logged");
                if (!fireAndForget) errorAction?.Invoke();
                yield break;
            }
            if (fireAndForget) yield break;
            var text = request.responseBody?.text ?? "";
            CallScript(callback, text);
            sharpFunc?.Invoke(text);
        }
        finally
        {
            callback?.Dispose();
            errorLuaFunc?.Dispose();
        }
    }

    private static IEnumerator PostTask(string? url, string body, LuaFunction? callback, LuaFunction? errorLuaFunc, Action<string>? sharpFunc, Action? errorAction)
    {
        try
        {
            float elapsed = 0f;
            if (string.IsNullOrEmpty(url))
            {
                Fail(errorAction, errorLuaFunc);
                yield break;
            }
            using var request = new WebRequest(url, WebRequest.MethodPost, new BytesResponse(), new BytesRequestBody(Encoding.UTF8.GetBytes(body)));
            request.SetRequestHeader("Content-Type", "application/json");
            request.SetRequestHeader("charset", "utf-8");
            request.SendRequest();
            while (true)
            {
                yield return null;
                elapsed += Time.deltaTime;
                float limit = AppConst.HttpTimeout;
                // The limit is checked first: an answer arriving in the frame that reaches it is too late.
                if (elapsed >= limit)
                {
                    BaseLogger.Log(url + " HttpPostError:    HttpTimeout:" + limit.ToString(CultureInfo.InvariantCulture) + "  " + LoginToken.Hide(body));
                    request.Abort();
                    Fail(errorAction, errorLuaFunc);
                    yield break;
                }
                if (!request.isDone) continue;
                var text = Encoding.UTF8.GetString(request.responseBody?.data ?? []);
                BaseLogger.LogWarning(url + "  Result:  " + LoginToken.Hide(text));
                if (request.result != WebRequestResult.Success)
                {
                    // A plain message, not an error: a failing log upload must not cause another upload.
                    BaseLogger.Log("HttpPostError:    " + request.error);
                    Fail(errorAction, errorLuaFunc, request.responseCode);
                }
                else
                {
                    CallScript(callback, text);
                    sharpFunc?.Invoke(text);
                }
                yield break;
            }
        }
        finally
        {
            callback?.Dispose();
            errorLuaFunc?.Dispose();
        }
    }

    // The script's error callback gets the HTTP status of the answer (0 when none came: no URL, no
    // connection, the time limit), so a script can tell a refusal from a lost network.
    private static void Fail(Action? errorAction, LuaFunction? errorLuaFunc, long status = 0)
    {
        errorAction?.Invoke();
        if (errorLuaFunc is not null && errorLuaFunc.IsAlive) errorLuaFunc.Call(status);
    }

    // A script function whose Lua state was closed (a restart) is skipped, as every call into the scripts is then.
    private static void CallScript(LuaFunction? f)
    {
        if (f is not null && f.IsAlive) f.Call();
    }

    private static void CallScript(LuaFunction? f, string text)
    {
        if (f is not null && f.IsAlive) f.Call(text);
    }
}
