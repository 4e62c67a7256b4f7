using System.Collections;
using Quaysong.Engine;
using Quaysong.Engine.Networking;

/// <summary>
/// Typed downloads, form posts and the screenshot upload, each a task on <see cref="WWWManager"/>
/// with a success and a failure handler and an optional time limit in whole seconds (0 or less: none).
/// The failure handler receives either ("wwwError", error text) or ("TimeOut", elapsed seconds):
/// the limit is judged when the request completes, it does not cut the request short.
/// </summary>
public static partial class WWWUtils
{
    public const string ErrorKind = "wwwError";
    public const string TimeOutKind = "TimeOut";

    /// <summary>
    /// The HTTP status of the request whose failure handler is running (404, 500, ...; 0 when no
    /// answer came): a script's handler reads it to tell a refusal from a lost network.
    /// </summary>
    public static long FailedStatus { get; private set; }

    internal enum ResultKind { Text, Bytes, Texture, Audio, AssetBundle, None }

    public static Coroutine RequestText(string url, Action<string>? secuessHandle, Action<string, object>? failHandle, int timeOut = 0) =>
        Start(url, null, null, ResultKind.Text, r => secuessHandle?.Invoke(r.responseBody?.text ?? ""), failHandle, timeOut);

    /// <summary>Multipart form POST of the fields in "k:v;k:v"; items that are not exactly one key and one value are skipped.</summary>
    public static Coroutine RequestText(string url, string? postDatas, Action<string>? secuessHandle, Action<string, object>? failHandle, int timeOut = 0) =>
        Start(url, FormFromText(postDatas), null, ResultKind.Text, r => secuessHandle?.Invoke(r.responseBody?.text ?? ""), failHandle, timeOut);

    // Declared after the form overload: a script's string is form text, only a byte array is a body.
    /// <summary>PUT of <paramref name="postBytes"/>; the handler receives the response text.</summary>
    public static Coroutine RequestText(string url, byte[]? postBytes, Action<string>? secuessHandle, Action<string, object>? failHandle, int timeOut = 0) =>
        Start(url, null, postBytes ?? [], ResultKind.Text, r => secuessHandle?.Invoke(r.responseBody?.text ?? ""), failHandle, timeOut);

    public static Coroutine RequestBytes(string url, Action<byte[]>? secuessHandle, Action<string, object>? failHandle, int timeOut = 0) =>
        Start(url, null, null, ResultKind.Bytes, r => secuessHandle?.Invoke(r.responseBody?.data ?? []), failHandle, timeOut);

    /// <summary>Texture download; the handler receives the finished request, whose texture is <c>TextureResponse.GetContent(request)</c>.</summary>
    public static Coroutine RequestTexture(string url, Action<WebRequest>? secuessHandle, Action<string, object>? failHandle, int timeOut = 0) =>
        Start(url, null, null, ResultKind.Texture, r => secuessHandle?.Invoke(r), failHandle, timeOut);

    /// <summary>Ogg Vorbis download; the handler receives the clip.</summary>
    public static Coroutine RequestAudio(string url, Action<AudioClip>? secuessHandle, Action<string, object>? failHandle, int timeOut = 0) =>
        Start(url, null, null, ResultKind.Audio, r => { if (AudioResponse.GetContent(r) is { } clip) secuessHandle?.Invoke(clip); }, failHandle, timeOut);

    /// <summary>Bundle download; the handler receives the opened bundle.</summary>
    public static Coroutine RequestAssetBundle(string url, Action<AssetBundle>? secuessHandle, Action<string, object>? failHandle, int timeOut = 0) =>
        Start(url, null, null, ResultKind.AssetBundle, r => { if (BundleResponse.GetContent(r) is { } bundle) secuessHandle?.Invoke(bundle); }, failHandle, timeOut);

    /// <summary>Stops every task of <see cref="WWWManager"/>; none of their handlers is called.</summary>
    public static void StopAllWWWCoroutine() => WWWManager.Instance.StopAll();

    public static void StopWWWCoroutine(Coroutine? task) => WWWManager.Instance.Stop(task);

    /// <summary>The form of "a:1;b;c:2:3;d:4": the fields a = 1 and d = 4.</summary>
    public static WebForm FormFromText(string? postDatas)
    {
        var form = new WebForm();
        if (string.IsNullOrEmpty(postDatas)) return form;
        foreach (var item in postDatas.Split(';'))
        {
            var kv = item.Split(':');
            if (kv.Length == 2) form.AddField(kv[0], kv[1]);
        }
        return form;
    }

    internal static Coroutine Start(string url, WebForm? form, byte[]? body, ResultKind kind, Action<WebRequest> onSuccess,
        Action<string, object>? failHandle, int timeOut) =>
        WWWManager.Instance.Run(task => RequestTask(task, url, form, body, kind, onSuccess, failHandle, timeOut));

    private static IEnumerator RequestTask(WWWManager.WWWTask task, string url, WebForm? form, byte[]? body, ResultKind kind,
        Action<WebRequest> onSuccess, Action<string, object>? failHandle, int timeOut)
    {
        float start = Time.realtimeSinceStartup;
        var request = Build(url, form, body, kind);
        task.Request = request;
        var op = request.SendRequest();
        yield return op;
        if (task.Stopped) yield break;
        if (request.result != WebRequestResult.Success)
        {
            Fail(failHandle, ErrorKind, request.error ?? "", request.responseCode);
            yield break;
        }
        float elapsed = Time.realtimeSinceStartup - start;
        if (timeOut > 0 && elapsed > timeOut)
        {
            Fail(failHandle, TimeOutKind, elapsed, request.responseCode);
            yield break;
        }
        onSuccess(request);
    }

    private static void Fail(Action<string, object>? failHandle, string kind, object detail, long status)
    {
        FailedStatus = status;
        try { failHandle?.Invoke(kind, detail); }
        finally { FailedStatus = 0; }
    }

    private static WebRequest Build(string url, WebForm? form, byte[]? body, ResultKind kind)
    {
        if (form is not null) return WebRequest.Post(url, form);
        if (body is not null) return WebRequest.Put(url, body);
        return kind switch
        {
            ResultKind.Texture => TextureRequests.GetTexture(url),
            ResultKind.Audio => AudioRequests.GetAudioClip(url, AudioType.OGGVORBIS),
            ResultKind.AssetBundle => BundleRequests.GetAssetBundle(url),
            _ => WebRequest.Get(url),
        };
    }
}
