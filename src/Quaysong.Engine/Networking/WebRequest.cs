/*
 * Runs one web or file request from configuration to result. SendRequest takes a snapshot of the
 * settings with Plan on the calling thread and starts RunAsync on the thread pool, which sends
 * through HttpTransport or reads a local file and hands the whole body to the response body
 * object. The worker returns an Outcome, and Finish, posted to the main queue, copies it into the
 * public properties and then completes the waiting operation. While the transfer runs, the byte
 * counters are shared through Interlocked, and an abort through a volatile flag and a cancellation
 * source. Configure an instance first, send it once, then dispose it.
 */
using System.Net.Http;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Networking;

/// <summary>
/// One HTTP (or file) request. Configure it, call <see cref="SendRequest"/>, then wait on the
/// returned operation in a task or poll <see cref="isDone"/>. The transfer runs on the platform's
/// threads; the outcome becomes visible on the main thread at the start of a frame, all at once
/// (<see cref="isDone"/>, <see cref="result"/>, <see cref="error"/>, the handlers' content).
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";
    public const string MethodDelete = "DELETE";
    public const string MethodHead = "HEAD";

    /// <summary>Largest response body accepted, in bytes; a longer one fails the request.</summary>
    public static long MaxResponseBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>
    /// Names ignore case, so setting "accept" replaces an earlier "Accept" instead of sending both.
    /// </summary>
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _responseHeaders;
    private readonly CancellationTokenSource _abort = new();
    private WebRequestOperation? _operation;
    private string _url;
    private string _method;
    /// <summary>
    /// Volatile because the worker's exception filter reads it while another thread may set it.
    /// </summary>
    private volatile bool _aborted;
    private bool _disposed;
    private long _downloadedBytes;
    private long _expectedBytes = -1;
    private long _uploadedBytes;
    private long _uploadSize;

    public WebRequest(string? url, string method = MethodGet, ResponseBody? responseBody = null, RequestBody? requestBody = null)
    {
        _url = url ?? "";
        // Upper case matters later: ReadFile compares with "GET" exactly, so "get" must be
        // normalised here and in the setter.
        _method = string.IsNullOrWhiteSpace(method) ? MethodGet : method.ToUpperInvariant();
        this.responseBody = responseBody;
        this.requestBody = requestBody;
    }

    public string url
    {
        get => _url;
        set { EnsureModifiable(); _url = value ?? ""; }
    }

    public string method
    {
        get => _method;
        set { EnsureModifiable(); _method = string.IsNullOrWhiteSpace(value) ? MethodGet : value.ToUpperInvariant(); }
    }

    /// <summary>
    /// Keep the same object from SendRequest until isDone: the worker fills the one captured by
    /// Plan, while Finish completes whatever this property holds then.
    /// </summary>
    public ResponseBody? responseBody { get; set; }
    public RequestBody? requestBody { get; set; }
    public CertificatePolicy? certificatePolicy { get; set; }

    /// <summary>
    /// By default the request owns its helper objects and Dispose disposes them; turn a flag off
    /// for an object that another request will also use.
    /// </summary>
    public bool disposeResponseBodyOnDispose { get; set; } = true;
    public bool disposeRequestBodyOnDispose { get; set; } = true;
    public bool disposeCertificatePolicyOnDispose { get; set; } = true;

    /// <summary>Seconds the whole request may take before it fails with "Request timeout"; 0 means no limit.</summary>
    public int timeout { get; set; }

    /// <summary>Largest body this request accepts (after decompression), in bytes; 0 means <see cref="MaxResponseBytes"/>.</summary>
    public long maxResponseBytes { get; set; }

    /// <summary>False once the request was sent: its address, method and headers are fixed then.</summary>
    public bool isModifiable => _operation is null;

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; }

    /// <summary>Null on success; otherwise a short text such as "Cannot connect to destination host" or "HTTP/1.1 404 Not Found".</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status (0 until a response arrived, or when none did).</summary>
    public long responseCode { get; private set; }

    public ulong downloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _downloadedBytes));
    public ulong uploadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _uploadedBytes));

    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            // Without a known size this stays 0 until isDone turns it to 1, also for a failed
            // request. With 250 of 1000 bytes read it gives 0.25.
            long expected = Interlocked.Read(ref _expectedBytes);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _downloadedBytes) / expected, 0f, 1f) : 0f;
        }
    }

    public float uploadProgress
    {
        get
        {
            if (isDone) return 1f;
            // The uploaded count jumps from 0 to the full body length when the response headers
            // arrive, so this goes from 0 to 1 in one step.
            long size = Interlocked.Read(ref _uploadSize);
            return size > 0 ? Math.Clamp((float)Interlocked.Read(ref _uploadedBytes) / size, 0f, 1f) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        EnsureModifiable();
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A header needs a name.", nameof(name));
        // A line break would end the header line early and turn the rest of the value into another
        // header.
        if (name.AsSpan().ContainsAny('\r', '\n') || (value ?? "").AsSpan().ContainsAny('\r', '\n'))
            throw new ArgumentException("Header names and values cannot hold line breaks.", nameof(value));
        _requestHeaders[name] = value ?? "";
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public Dictionary<string, string>? GetResponseHeaders() =>
        _responseHeaders is null ? null : new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request; a request is sent once.</summary>
    public WebRequestOperation SendRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("A web request is sent only once.");
        _operation = new WebRequestOperation(this);
        var queue = EngineState.Current.MainQueue;
        var plan = Plan();
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            // Whatever RunAsync throws must become an outcome; an exception lost in this unawaited
            // task would leave isDone false and the waiter stuck.
            try { outcome = await RunAsync(plan).ConfigureAwait(false); }
            catch (Exception e) { outcome = Outcome.Failed(WebRequestResult.ConnectionError, e.Message); }
            queue.Post(() => Finish(outcome));
        });
        return _operation;
    }

    /// <summary>Stops a running request: it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (isDone || _aborted) return;
        // The flag goes up before the cancel, so that the worker, woken by the token, already sees
        // it and reports an abort, not a timeout.
        _aborted = true;
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A running request is cancelled before its helper objects are disposed. Its Finish still
        // runs and completes the operation, but skips the response body because _disposed is set.
        Abort();
        if (disposeResponseBodyOnDispose) responseBody?.Dispose();
        if (disposeRequestBodyOnDispose) requestBody?.Dispose();
        if (disposeCertificatePolicyOnDispose) certificatePolicy?.Dispose();
    }

    // ---- Worker side ----

    /// <summary>Everything the worker needs, copied on the main thread before the send.</summary>
    private sealed record RequestPlan(
        string Url, string Method, Dictionary<string, string> Headers, byte[]? Body, string? BodyType,
        ResponseBody? Download, CertificatePolicy? Certificates, int TimeoutSeconds, long MaxBytes);

    /// <summary>
    /// Runs on the thread that calls SendRequest. The headers are copied, but the body array is
    /// passed on by reference, so its bytes must not change while the request runs.
    /// </summary>
    private RequestPlan Plan()
    {
        byte[]? body = null;
        string? bodyType = null;
        if (requestBody is not null)
        {
            body = requestBody.data;
            bodyType = requestBody.contentType;
        }
        Interlocked.Exchange(ref _uploadSize, body?.Length ?? 0);
        // The request's own limit can only lower the global one: with 512 MiB global, 1 GiB gives
        // 512 MiB and 10 MiB gives 10 MiB; zero or less uses the global limit.
        return new RequestPlan(_url, _method, new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase),
            body, bodyType, responseBody, certificatePolicy, timeout, maxResponseBytes > 0 ? Math.Min(maxResponseBytes, MaxResponseBytes) : MaxResponseBytes);
    }

    /// <summary>
    /// The worker's whole result as one value, so the public properties change together in Finish
    /// and not in the middle of a frame.
    /// </summary>
    private readonly record struct Outcome(WebRequestResult Result, string? Error, long Status, Dictionary<string, string>? Headers)
    {
        public static Outcome Failed(WebRequestResult result, string error, long status = 0, Dictionary<string, string>? headers = null) =>
            new(result, error, status, headers);
    }

    /// <summary>
    /// Worker side of the request. The address is checked first, then local files branch off, then
    /// http and https go out. Exceptions not caught here, such as an I/O error while the body is
    /// read, reach the catch in SendRequest and end as connection errors.
    /// </summary>
    private async Task<Outcome> RunAsync(RequestPlan plan)
    {
        if (!Uri.TryCreate(plan.Url, UriKind.Absolute, out var uri))
            return Outcome.Failed(WebRequestResult.ConnectionError, string.IsNullOrEmpty(plan.Url) ? "No URL given" : "Malformed URL: " + plan.Url);
        if (uri.IsFile) return ReadFile(uri, plan);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return Outcome.Failed(WebRequestResult.ConnectionError, "Unsupported protocol: " + uri.Scheme);

        // One deadline covers connecting, headers and body, since the linked token goes to both
        // SendAsync and ReadBodyAsync. A timeout of zero or less gives a source that never fires.
        using var timeoutCts = plan.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(plan.TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeoutCts.Token, _abort.Token);
        var token = linked.Token;
        HttpClient? own = plan.Certificates is not null ? HttpTransport.CreateValidating(plan.Certificates) : null;
        try
        {
            using var message = BuildMessage(uri, plan);
            // Returning at the headers leaves the body unread, so ReadBodyAsync can enforce the
            // size limit; the default option would buffer the body first.
            using var response = await (own ?? HttpTransport.Shared).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (plan.Body is not null) Interlocked.Exchange(ref _uploadedBytes, plan.Body.Length);
            long status = (long)response.StatusCode;
            var headers = CollectHeaders(response);
            bool httpSuccess = status < 300;
            byte[] body;
            try
            {
                body = await ReadBodyAsync(response, plan.MaxBytes, token).ConfigureAwait(false);
            }
            catch (ResponseTooLargeException e)
            {
                return Outcome.Failed(WebRequestResult.DataProcessingError, e.Message, status, headers);
            }
            if (plan.Download is not null)
            {
                try
                {
                    // Delivered before the status is judged, so the text of an error page is
                    // available too. If the receiver throws on a 404 body, the request ends as a
                    // data processing error, not a protocol error.
                    plan.Download.DeliverBody(body, response.Content.Headers.ContentType?.ToString(), httpSuccess);
                }
                catch (Exception e)
                {
                    plan.Download.SetError(e.Message);
                    return Outcome.Failed(WebRequestResult.DataProcessingError, e.Message, status, headers);
                }
            }
            if (!httpSuccess)
            {
                string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                // A redirect still standing here was not followed to a final answer (a loop, too many hops, a scheme change).
                string unfollowed = status is >= 300 and < 400 ? " (redirect not followed to a final answer)" : "";
                return Outcome.Failed(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {status}{reason}{unfollowed}", status, headers);
            }
            return new Outcome(WebRequestResult.Success, null, status, headers);
        }
        catch (OperationCanceledException) when (_aborted)
        {
            // Tested before the timeout, so a request that was aborted and also ran out of time
            // reports the abort.
            return Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException) when (timeoutCts.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, DescribeFailure(e));
        }
        finally
        {
            own?.Dispose();
        }
    }

    /// <summary>
    /// HttpClient keeps content headers on the content object, not on the message, so each caller
    /// header is routed by name. A content header on a request without a body has nowhere to go and
    /// is left out.
    /// </summary>
    private HttpRequestMessage BuildMessage(Uri uri, RequestPlan plan)
    {
        var message = new HttpRequestMessage(new HttpMethod(plan.Method), uri);
        if (plan.Body is not null)
        {
            var content = new ByteArrayContent(plan.Body);
            if (!string.IsNullOrEmpty(plan.BodyType) && MediaTypeHeaderValue.TryParse(plan.BodyType, out var mediaType))
                content.Headers.ContentType = mediaType;
            message.Content = content;
        }
        foreach (var (name, value) in plan.Headers)
        {
            if (message.Content is not null && IsContentHeader(name))
            {
                // Remove first, so the caller's Content-Type replaces the body's own instead of
                // being added beside it.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!IsContentHeader(name))
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    /// <summary>
    /// Expires, Last-Modified and Allow lack the prefix, but .NET also files them as content
    /// headers; adding one to the message's own headers would just return false and lose it.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Repeated headers become one value: two Via lines "a" and "b" read as "a, b".
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    private sealed class ResponseTooLargeException(string message) : Exception(message);

    /// <summary>
    /// The limit is counted on bytes leaving the stream, so it also holds when the length is
    /// missing, as with a chunked body. With a limit of 20000 and no length, the buffer starts at
    /// 16384, grows to 20000, and once that is full one probe byte decides between done and too
    /// large.
    /// </summary>
    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long limit, CancellationToken token)
    {
        long? length = response.Content.Headers.ContentLength;
        if (length is > 0) Interlocked.Exchange(ref _expectedBytes, length.Value);
        // The length header counts the bytes on the wire; a compressed body is checked again as it expands.
        if (length > limit && response.Content.Headers.ContentEncoding.Count == 0)
            throw new ResponseTooLargeException($"Response of {length} bytes exceeds the limit of {limit} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // The length header only sizes the first buffer, never beyond a modest bound; the buffer
        // grows by doubling but never past the limit, so no more than the limit is ever held.
        var buffer = new byte[(int)Math.Min(Math.Min(length ?? 16 * 1024, 4 * 1024 * 1024), limit)];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (used >= limit)
                {
                    // Full at the limit: one more byte would be one too many.
                    var probe = new byte[1];
                    if (await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0) break;
                    throw new ResponseTooLargeException($"Response exceeds the limit of {limit} bytes");
                }
                // A Content-Length of 0 gives an empty first buffer, and doubling 0 would never
                // grow it, hence the floor of 8192, which makes it 16384.
                Array.Resize(ref buffer, (int)Math.Min(Math.Min((long)Math.Max(buffer.Length, 8192) * 2, limit), Array.MaxLength));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(used), token).ConfigureAwait(false);
            // Zero means the end of the stream only because the buffer has room here; a read into
            // an empty buffer can return 0 at any time.
            if (n == 0) break;
            used += n;
            Interlocked.Add(ref _downloadedBytes, n);
        }
        if (used != buffer.Length) Array.Resize(ref buffer, used);
        return buffer;
    }

    /// <summary>
    /// Local files follow the same path as downloads: size limit, progress counts, delivery to the
    /// response body. There being no HTTP status, 200 stands for a file that was read and 0 for one
    /// that was not.
    /// </summary>
    private Outcome ReadFile(Uri uri, RequestPlan plan)
    {
        if (plan.Method != MethodGet) return Outcome.Failed(WebRequestResult.ConnectionError, "Only GET reads local files");
        string path = uri.LocalPath;
        byte[] body;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot open file: " + path);
            if (info.Length > plan.MaxBytes) return Outcome.Failed(WebRequestResult.DataProcessingError, $"File of {info.Length} bytes exceeds the limit");
            Interlocked.Exchange(ref _expectedBytes, info.Length);
            body = File.ReadAllBytes(path);
            Interlocked.Exchange(ref _downloadedBytes, body.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot read file: " + e.Message);
        }
        if (plan.Download is not null)
        {
            try { plan.Download.DeliverBody(body, null, httpSuccess: true); }
            catch (Exception e)
            {
                plan.Download.SetError(e.Message);
                return Outcome.Failed(WebRequestResult.DataProcessingError, e.Message, 200);
            }
        }
        return new Outcome(WebRequestResult.Success, null, 200, null);
    }

    /// <summary>
    /// Takes the platform's error category first and falls back to the inner exception's type when
    /// no category above matches. A refused connection might read "Cannot connect to destination
    /// host: Connection refused"; the detail is dropped when it equals the category text.
    /// </summary>
    private static string DescribeFailure(HttpRequestException e)
    {
        string detail = e.InnerException?.Message ?? e.Message;
        string kind = e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
            HttpRequestError.InvalidResponse => "Received an invalid response",
            _ => e.InnerException switch
            {
                AuthenticationException => "Unable to complete SSL connection",
                SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain } => "Cannot resolve destination host",
                SocketException => "Cannot connect to destination host",
                _ => "Request failed",
            },
        };
        return detail == kind ? kind : kind + ": " + detail;
    }

    // ---- Main thread side ----

    private void Finish(Outcome outcome)
    {
        // Runs from the main queue. The public properties are set first, then the response body
        // completes, then the operation, so code that waits finds both result and content in
        // place.
        if (isDone) return;
        result = outcome.Result;
        error = outcome.Error;
        responseCode = outcome.Status;
        _responseHeaders = outcome.Headers;
        isDone = true;
        if (!_disposed && responseBody is not null)
        {
            try
            {
                responseBody.Complete(result == WebRequestResult.Success);
            }
            catch (Exception e)
            {
                // A body that arrived well can still fail to become an engine object, and this
                // overrides the success set above; status and headers stay.
                result = WebRequestResult.DataProcessingError;
                error = e.Message;
            }
        }
        _abort.Dispose();
        _operation?.Finish();
    }

    /// <summary>
    /// Guards address, method and headers only. The other settings have plain setters, but Plan has
    /// already read the timeout and size limit, so changing those after the send has no effect.
    /// </summary>
    private void EnsureModifiable()
    {
        if (_operation is not null) throw new InvalidOperationException("The request was already sent and cannot be changed.");
    }

    // ---- Ready-made requests ----

    public static WebRequest Get(string? url) => new(url, MethodGet, new BytesResponse());

    public static WebRequest Head(string? url) => new(url, MethodHead, new BytesResponse());

    public static WebRequest Delete(string? url) => new(url, MethodDelete, new BytesResponse());

    /// <summary>POST of a text body with the given content type, sent as UTF-8.</summary>
    public static WebRequest Post(string? url, string? postData, string contentType) =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(postData ?? ""), contentType);

    /// <summary>
    /// A null body is sent as an empty one, not as no body, so the message still carries its
    /// Content-Type.
    /// </summary>
    public static WebRequest Post(string? url, byte[]? body, string contentType) =>
        new(url, MethodPost, new BytesResponse(), new BytesRequestBody(body) { contentType = contentType });

    /// <summary>Multipart form POST.</summary>
    public static WebRequest Post(string? url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        // The form is encoded right here, so fields added to it later are not sent; the content
        // type carries the same boundary the body uses.
        return new(url, MethodPost, new BytesResponse(), new BytesRequestBody(form.data) { contentType = form.contentType });
    }

    public static WebRequest Put(string? url, byte[]? body) =>
        new(url, MethodPut, new BytesResponse(), new BytesRequestBody(body) { contentType = "application/octet-stream" });

    public static WebRequest Put(string? url, string? body) =>
        new(url, MethodPut, new BytesResponse(), new BytesRequestBody(System.Text.Encoding.UTF8.GetBytes(body ?? "")) { contentType = "text/plain; charset=utf-8" });
}

/// <summary>The wait for a sent web request; done on the main thread together with the request.</summary>
public sealed class WebRequestOperation : PendingOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    /// <summary>
    /// Called last by WebRequest.Finish, so the operation completes only after the request's
    /// properties are set.
    /// </summary>
    internal void Finish() => Complete();
}
