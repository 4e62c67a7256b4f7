namespace Quaysong.Engine.Networking;

/// <summary>Sound formats a download may be decoded from.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    OGGVORBIS = 14,
    WAV = 20,
}

/// <summary>Decodes an Ogg Vorbis (or WAV) body into an audio clip, off the main thread.</summary>
public sealed class AudioResponse : ResponseBody
{
    private readonly string _name;
    private readonly AudioType _type;
    private AudioClip? _decoded;
    private AudioClip? _clip;

    public AudioResponse(string? url, AudioType audioType)
    {
        _type = audioType;
        _name = NameOf(url);
    }

    public AudioType audioType => _type;

    /// <summary>The clip, or null when the request failed or the body was not a sound of the given type.</summary>
    public AudioClip? audioClip => _clip;

    public static AudioClip? GetContent(WebRequest request) => (request.responseBody as AudioResponse)?.audioClip;

    protected override void ReceiveBody(byte[] body, string? contentType, bool httpSuccess)
    {
        if (!httpSuccess) return;
        if (_type == AudioType.OGGVORBIS && !StartsWith(body, "OggS"u8))
            throw new InvalidDataException("The body is not an Ogg Vorbis sound.");
        if (_type == AudioType.WAV && !StartsWith(body, "RIFF"u8))
            throw new InvalidDataException("The body is not a WAV sound.");
        _decoded = AudioClip.Decode(body, _name);
    }

    protected override void Finish(bool success)
    {
        if (success) _clip = _decoded;
        else if (_decoded is not null) EngineObject.DestroyImmediate(_decoded);
        _decoded = null;
    }

    private static bool StartsWith(byte[] body, ReadOnlySpan<byte> magic) => body.AsSpan().StartsWith(magic);

    private static string NameOf(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "downloaded";
        var file = Path.GetFileNameWithoutExtension(uri.AbsolutePath);
        return string.IsNullOrEmpty(file) ? "downloaded" : file;
    }
}

/// <summary>Opens a downloaded bundle on the main thread once the body has arrived.</summary>
public sealed class BundleResponse : ResponseBody
{
    private readonly uint _crc;
    private byte[]? _body;
    private AssetBundle? _bundle;

    public BundleResponse(string? url, uint crc)
    {
        _crc = crc;
    }

    /// <summary>The bundle, or null when the request failed or the body was not a bundle.</summary>
    public AssetBundle? assetBundle => _bundle;

    public static AssetBundle? GetContent(WebRequest request) => (request.responseBody as BundleResponse)?.assetBundle;

    // The bundle keeps what it needs; the raw bytes are not held twice.
    protected override bool KeepsBytes => false;

    protected override void ReceiveBody(byte[] body, string? contentType, bool httpSuccess)
    {
        if (httpSuccess) _body = body;
    }

    protected override void Finish(bool success)
    {
        var body = _body;
        _body = null;
        if (!success || body is null) return;
        _bundle = AssetBundle.LoadFromMemory(body, _crc) ?? throw new InvalidDataException("The body is not a bundle.");
    }
}

/// <summary>Ready-made typed downloads.</summary>
public static class AudioRequests
{
    public static WebRequest GetAudioClip(string? url, AudioType audioType) =>
        new(url, WebRequest.MethodGet, new AudioResponse(url, audioType));
}

public static class TextureRequests
{
    public static WebRequest GetTexture(string? url) => new(url, WebRequest.MethodGet, new TextureResponse());
}

public static class BundleRequests
{
    public static WebRequest GetAssetBundle(string? url, uint crc = 0) =>
        new(url, WebRequest.MethodGet, new BundleResponse(url, crc));
}
