namespace Quaysong.Engine.Networking;

/// <summary>Decodes a PNG or JPEG body into a texture; the decoding runs off the main thread.</summary>
public sealed class TextureResponse : ResponseBody
{
    private Texture2D? _decoded;
    private Texture2D? _texture;

    public TextureResponse() { }

    /// <summary>The readable flag is accepted for callers' sake; textures always stay readable here.</summary>
    public TextureResponse(bool readable) { }

    /// <summary>The texture, or null when the request failed or the body was not an image.</summary>
    public Texture2D? texture => _texture;

    public static Texture2D? GetContent(WebRequest request) => (request.responseBody as TextureResponse)?.texture;

    protected override void ReceiveBody(byte[] body, string? contentType, bool httpSuccess)
    {
        // Decoded here, off the main thread, and whole: a picture that does not decode fails the request.
        if (httpSuccess) _decoded = Texture2D.DecodeNow(body, "downloaded");
    }

    protected override void Finish(bool success)
    {
        if (success) _texture = _decoded;
        else if (_decoded is not null) EngineObject.DestroyImmediate(_decoded);
        _decoded = null;
    }
}
