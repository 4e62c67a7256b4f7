namespace Quaysong.Engine.Networking;

/// <summary>
/// Decodes a PNG or JPEG body whole on the worker thread, so a body that is not a picture, or a
/// damaged one, fails the request (a data processing error) instead of drawing as a blank later.
/// </summary>
public sealed class PictureResponse : ResponseBody
{
    private Texture2D? _decoded;
    private Texture2D? _texture;

    /// <summary>The picture, or null when the request failed.</summary>
    public Texture2D? texture => _texture;

    protected override bool KeepsBytes => false;

    public static Texture2D? GetContent(WebRequest request) => (request.responseBody as PictureResponse)?.texture;

    /// <summary>A GET whose answer is decoded as a picture.</summary>
    public static WebRequest Get(string? url) => new(url, WebRequest.MethodGet, new PictureResponse());

    protected override void ReceiveBody(byte[] body, string? contentType, bool httpSuccess)
    {
        if (!httpSuccess) return;
        if (!Texture2D.TryDecodePicture(body, "downloaded", out _decoded, out var problem))
            throw new InvalidDataException("the answer is not a picture: " + problem);
    }

    protected override void Finish(bool success)
    {
        if (success) _texture = _decoded;
        else if (_decoded is not null) EngineObject.DestroyImmediate(_decoded);
        _decoded = null;
    }
}
