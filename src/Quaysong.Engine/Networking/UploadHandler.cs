namespace Quaysong.Engine.Networking;

/// <summary>The body a request sends.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>The Content-Type header sent with the body, unless the request sets its own.</summary>
    public string? contentType { get; set; }

    /// <summary>The bytes sent; read once when the request starts.</summary>
    public abstract byte[] data { get; }

    public virtual void Dispose() { }
}

/// <summary>A body given as bytes, sent unchanged.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private readonly byte[] _data;

    public UploadHandlerRaw(byte[]? data)
    {
        _data = data ?? Array.Empty<byte>();
    }

    public override byte[] data => _data;
}
