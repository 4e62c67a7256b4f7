namespace Quaysong.Engine.Networking;

/// <summary>The body a request sends.</summary>
public abstract class RequestBody : IDisposable
{
    /// <summary>The Content-Type header sent with the body, unless the request sets its own.</summary>
    public string? contentType { get; set; }

    /// <summary>The bytes sent; read once when the request starts.</summary>
    public abstract byte[] data { get; }

    public virtual void Dispose() { }
}

/// <summary>A body given as bytes, sent unchanged.</summary>
public sealed class BytesRequestBody : RequestBody
{
    private readonly byte[] _data;

    public BytesRequestBody(byte[]? data)
    {
        _data = data ?? Array.Empty<byte>();
    }

    public override byte[] data => _data;
}
