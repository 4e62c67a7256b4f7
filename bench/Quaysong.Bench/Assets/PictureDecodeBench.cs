using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Assets.Images;
using Quaysong.Framework.Platform;

namespace Quaysong.Bench.Assets;

/// <summary>
/// One picture decoded to RGBA by each decoder we ship: the engine's managed one (StbImageSharp,
/// behind its structure and inflate checks) and the client's (SkiaSharp); and the header and
/// structure walk every picture goes through first. Pictures: the sample's 1280×720 login scene
/// (PNG) and the same picture as a JPEG.
/// </summary>
[MemoryDiagnoser]
public class PictureDecodeBench
{
    [Params("login_scene.png", "login_scene.jpg")]
    public string Picture { get; set; } = "";

    private byte[] _data = [];
    private ImageHeader _header;

    [GlobalSetup]
    public void Setup()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Quaysong.sln"))) root = Path.GetDirectoryName(root)!;
        var png = File.ReadAllBytes(Path.Combine(root, "game", "art", "login", "login_scene.png"));
        _data = Picture.EndsWith(".png", StringComparison.Ordinal) ? png : Texture2D.Decode(png, "scene").EncodeToJPG(85);
        if (!ImageHeader.TryRead(_data, out _header, out var problem)) throw new InvalidOperationException(problem);
    }

    [Benchmark]
    public bool HeaderWalk() => ImageHeader.TryRead(_data, out _, out _);

    [Benchmark(Baseline = true)]
    public int StbImageSharp() => StbImageDecoder.Instance.Decode(_data, _header).Length;

    [Benchmark]
    public int SkiaSharp() => SkiaImageDecoder.Instance.Decode(_data, _header).Length;
}
