using System.Text;

namespace Quaysong.Engine.Networking;

/// <summary>
/// Receives a response body. The body arrives whole on a worker thread (<see cref="ReceiveBody"/>),
/// where heavy decoding may run; engine objects are made on the main thread (<see cref="Finish"/>).
/// </summary>
public abstract class ResponseBody : IDisposable
{
    private byte[]? _data;
    private string? _text;
    private Encoding _encoding = Encoding.UTF8;

    /// <summary>The raw body, or null before the response or when the handler keeps no bytes.</summary>
    public virtual byte[]? data => _data;

    /// <summary>The body as text, decoded with the response's charset (UTF-8 when it names none).</summary>
    public virtual string? text
    {
        get
        {
            var bytes = data;
            if (bytes is null) return null;
            return _text ??= DecodeText(bytes, _encoding);
        }
    }

    /// <summary>True once the request that feeds this handler has finished.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why the body could not be turned into the requested result, or null.</summary>
    public string? error { get; private set; }

    /// <summary>Whether the handler keeps the raw bytes for <see cref="data"/> and <see cref="text"/>.</summary>
    protected virtual bool KeepsBytes => true;

    /// <summary>
    /// Worker thread: takes the whole body. <paramref name="httpSuccess"/> is false for an error
    /// status, whose body is kept as text but not decoded into a result. Throwing marks the request
    /// as a data processing error with the exception's message.
    /// </summary>
    protected virtual void ReceiveBody(byte[] body, string? contentType, bool httpSuccess) { }

    /// <summary>Main thread: builds engine objects from what <see cref="ReceiveBody"/> prepared.</summary>
    protected virtual void Finish(bool success) { }

    internal void DeliverBody(byte[] body, string? contentType, bool httpSuccess)
    {
        _encoding = CharsetOf(contentType) ?? Encoding.UTF8;
        if (KeepsBytes) _data = body;
        ReceiveBody(body, contentType, httpSuccess);
    }

    internal void Complete(bool success)
    {
        if (isDone) return;
        try
        {
            Finish(success);
        }
        catch (Exception e)
        {
            error = e.Message;
            throw;
        }
        finally
        {
            isDone = true;
        }
    }

    internal void SetError(string message) => error ??= message;

    public virtual void Dispose() { }

    private static string DecodeText(byte[] bytes, Encoding encoding)
    {
        // A leading byte-order mark is not part of the text.
        if (encoding is UTF8Encoding && bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        return encoding.GetString(bytes);
    }

    private static Encoding? CharsetOf(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return null;
        foreach (var part in contentType.Split(';'))
        {
            var p = part.Trim();
            if (!p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase)) continue;
            var name = p["charset=".Length..].Trim().Trim('"');
            // An unknown or unsupported charset (utf-7 is refused by the runtime) reads as UTF-8.
            try { return Encoding.GetEncoding(name); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { return null; }
        }
        return null;
    }
}

/// <summary>Keeps the body in memory as bytes and text.</summary>
public sealed class BytesResponse : ResponseBody
{
    public static string? GetContent(WebRequest request) => request.responseBody?.text;
}
