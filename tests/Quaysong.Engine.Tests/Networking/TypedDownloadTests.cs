/*
 * Downloads a sound file and an asset bundle from a loopback server and checks that each typed
 * response turns the body into an engine object. A body of the wrong kind must end as a data
 * processing error instead of an exception. The requests run one after another, each finished by
 * stepping frames on a headless host that lives for one test.
 */
using Quaysong.Tests.Shared;
using Microsoft.AspNetCore.Http;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Networking;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Networking;

public sealed class TypedDownloadTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private WebRequest Run(WebRequest request) => _host.Complete(request);

    [Fact]
    public async Task AudioAndBundleBodiesBecomeClipsAndBundles()
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone440.ogg"));
        var writer = new BundleWriter();
        writer.Add("greeting", BundleEntryKinds.Text, "你好"u8.ToArray());
        var bundleBytes = writer.ToBody();
        // Other paths answer with plain text and the default status 200, so the two later failures
        // come from decoding the body and not from the HTTP status.
        await using var server = LoopbackHttpServer.Start(ctx => ctx.Request.Path.Value switch
        {
            "/tone.ogg" => ctx.Response.Body.WriteAsync(ogg).AsTask(),
            "/b.bundle" => ctx.Response.Body.WriteAsync(bundleBytes).AsTask(),
            _ => ctx.Response.WriteAsync("neither"),
        });

        using var audio = Run(AudioRequests.GetAudioClip(server.Url("/tone.ogg"), AudioType.OGGVORBIS));
        var clip = AudioResponse.GetContent(audio)!;
        // The expected name is the last URL segment without its extension; the fixture on disk is
        // called tone440, so the name cannot come from there.
        Assert.Equal("tone", clip.name);
        Assert.True(clip.length > 0);
        using var notAudio = Run(AudioRequests.GetAudioClip(server.Url("/x"), AudioType.OGGVORBIS));
        Assert.Equal(WebRequestResult.DataProcessingError, notAudio.result);
        Assert.Null(AudioResponse.GetContent(notAudio));

        using var bundle = Run(BundleRequests.GetAssetBundle(server.Url("/b.bundle")));
        var opened = BundleResponse.GetContent(bundle)!;
        Assert.Equal("你好", opened.LoadAsset<TextResource>("greeting")!.text);
        opened.Unload(true);
        using var notBundle = Run(BundleRequests.GetAssetBundle(server.Url("/y")));
        Assert.Equal(WebRequestResult.DataProcessingError, notBundle.result);
    }
}
