using System.Net.Http;
using System.Security.Cryptography;
using System.Text.Json;

namespace Quaysong.Client.Hosting;

/// <summary>
/// Loads, on worker threads while the main thread opens the window and the first scene, what the
/// first frames would otherwise pay for on the main thread: the component and asset type registries,
/// the start-up type list, native libraries (OpenSSL, the picture decoder), the HTTP and JSON code,
/// the console, time zone and culture data, the first draw's material, the first glides and, once
/// the host has its fonts, the first screens' character metrics (docs/startup.md lists why each).
/// The host waits for them before its first frame (<see cref="WaitBeforeFirstFrame"/>). Nothing
/// here changes behaviour; a failure only means the main thread pays as before.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>The longest the host waits for the warm-ups before its first frame.</summary>
    public static readonly TimeSpan FirstFrameWaitLimit = TimeSpan.FromMilliseconds(200);

    private static readonly List<Task> s_running = new();

    public static void Start()
    {
        Include(Task.Run(RegisterTypes));
        Include(Task.Run(Run));
        Include(Task.Run(static () => Try(static () => StartupTypes.LoadListed())));
        Include(Task.Run(static () => Try(static () => StartupMethods.PrepareListed())));
    }

    /// <summary>Adds a warm-up started elsewhere (the first screen's rehearsal) to those the first frame waits for.</summary>
    public static void Include(Task warmUp)
    {
        lock (s_running) s_running.Add(warmUp);
    }

    /// <summary>
    /// Waits, at most <see cref="FirstFrameWaitLimit"/>, for the warm-ups still running. A headless
    /// host reaches its first frame within a few ms of starting them; a frame that raced them would
    /// do the same first-use work beside them and take several times as long. The time waited.
    /// </summary>
    public static TimeSpan WaitBeforeFirstFrame()
    {
        Task[] running;
        lock (s_running)
        {
            running = s_running.ToArray();
            s_running.Clear();
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Task.WaitAll(running, FirstFrameWaitLimit); }
        catch (AggregateException) { /* a failed warm-up only means the frame pays as before */ }
        return System.Diagnostics.Stopwatch.GetElapsedTime(started);
    }

    // The first template read looks its component and asset types up by name, and the first miss
    // scans every type of these assemblies (about 25 ms): done here instead, beside the window's opening.
    private static void RegisterTypes()
    {
        foreach (var assembly in new[]
        {
            typeof(Engine.Component).Assembly, typeof(GameStart).Assembly,
            typeof(Engine.Desktop.Window.RaylibWindow).Assembly, typeof(StartupWarmUp).Assembly,
        })
        {
            Try(() => Engine.ComponentRegistry.RegisterAssembly(assembly));
            Try(() => Engine.Serialization.AssetTypeRegistry.RegisterAssembly(assembly));
        }
    }

    private static void Run()
    {
        Try(static () => MD5.HashData(stackalloc byte[1], stackalloc byte[16]));
        Try(static () =>
        {
            using var handler = new SocketsHttpHandler();
            using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/");
            request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
        });
        Try(static () => JsonDocument.Parse("{\"a\":[1,\"b\"]}").Dispose());
        // The preferences and the texts table are read and written as JSON nodes in the first frames.
        Try(static () =>
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse("{\"a\":{\"type\":\"int\",\"value\":\"1\"},\"b\":[\"x\",2]}")!;
            _ = node["a"]!["value"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out _);
            _ = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        });
        // The version file's writer escapes with the relaxed encoder, whose vector search is compiled at run time.
        Try(static () => _ = JsonEncodedText.Encode("version \"1.0\" 版本", System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping));
        // The version document's reader and the analytics step's address (the first frame reads and builds both).
        Try(static () => new GameLogic.Version("{\"version\":\"1.0.0\", \"channel\":\"a\"}").GetInfo("channel"));
        Try(static () => Uri.TryCreate("http://127.0.0.1/log?param0=" + Uri.EscapeDataString("a b"), UriKind.Absolute, out _));
        Try(static () => new SkiaSharp.SKBitmap(1, 1).Dispose());
        // The first picture decoded sets up the decoder's PNG path: about 1.5 ms of the first drawn frame.
        Try(static () =>
        {
            var png = new Engine.Texture2D(2, 2).EncodeToPNG();
            if (Engine.Assets.Images.ImageHeader.TryRead(png, out var header, out _))
                _ = Framework.Platform.SkiaImageDecoder.Instance.Decode(png, header);
        });
        // The first log line of frame 1: the console's set-up, the local time zone and the time stamp's format.
        Try(static () => Console.Out.Flush());
        Try(static () => _ = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {TimeZoneInfo.Local.Id}"));
        Try(static () => _ = Game.ProcessClock.SinceStart);
        // The first draw's default UI material (a stand-in shader until a real one is found: its source
        // parser) and the collections frame 1 builds first; the objects themselves are dropped.
        Try(static () => _ = new Engine.Material("UI/Default"));
        Try(Engine.Tweening.GlideWarmUp.Prepare);
        Try(static () =>
        {
            new Dictionary<int, int> { [1] = 1 }.TryGetValue(1, out _);
            new Dictionary<string, long>(StringComparer.Ordinal) { ["a"] = 1 }.TryGetValue("a", out _);
            new List<Engine.Interaction.PointerHit> { default, default }.Sort(static (a, b) => 0);
        });
        // Dates read and numbers written in the current culture (the scripts' first date read loads the collation data).
        Try(static () => _ = DateTime.ParseExact("2000-01-02", "yyyy-MM-dd", System.Globalization.CultureInfo.CurrentCulture, System.Globalization.DateTimeStyles.None));
        Try(static () => _ = DateTime.TryParse("2000-01-02 03:04:05", System.Globalization.CultureInfo.CurrentCulture, System.Globalization.DateTimeStyles.AllowWhiteSpaces, out _));
        Try(static () => _ = 0.75f.ToString(System.Globalization.CultureInfo.InvariantCulture) + 0.1.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Once the host has its fonts: looks up the metrics of a sample of the first screens' characters
    /// (Latin, digits, CJK), so the first text layout finds the font chain's tables read and its
    /// lookups prepared. Run before the first frame, when nothing else lays text out yet.
    /// </summary>
    public static void IncludeTextWarmUp() => Include(Task.Run(static () => Try(static () =>
    {
        var metrics = Engine.Rendering.RenderPipeline.FontMetrics;
        var font = Engine.Font.Default;
        if (metrics is null || font is null) return;
        const string sample = "Update 0123456789%.:/ 正在检查资源更新下载游戏版本网络确定取消提示登录重新启动";
        foreach (int size in new[] { 20, 24 })
        {
            metrics.LineHeight(font, size);
            foreach (var rune in sample.EnumerateRunes()) metrics.Advance(font, size, rune.Value);
        }
    })));

    private static void Try(Action step)
    {
        try { step(); }
        catch (Exception) { /* only a head start: the first real use reports its own failure */ }
    }
}
