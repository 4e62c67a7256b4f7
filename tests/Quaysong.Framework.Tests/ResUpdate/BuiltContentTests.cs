/*
 * Builds one small source tree twice and lets an update pass work out the difference. The first
 * build fills the scenario's packaged folder, the sources are then edited, and the second build
 * fills the folder the test server publishes from. Both builds read the same game folder, so the
 * packaged one has to finish before the edits begin. The pass is then judged by the server's
 * request log, the files in the data folder and the last event raised.
 */
using Quaysong.Tools.Build;
using Quaysong.Tools.Serve;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>The build tool's packaged and remote trees, served and consumed by a real update pass.</summary>
public sealed class BuiltContentTests : IAsyncLifetime
{
    private UpdateScenario _s = null!;
    private TempFolder _work = null!;

    public async Task InitializeAsync()
    {
        _s = await UpdateScenario.StartAsync();
        _work = new TempFolder("qs-built");
    }

    public async Task DisposeAsync()
    {
        await _s.DisposeAsync();
        _work.Dispose();
    }

    private void Source(string relative, string text)
    {
        var path = _work.Path + "game/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_pass_over_built_content_fetches_only_the_bundles_that_changed()
    {
        Source("bundles.json", """
            { "ignore": ["versions"], "bundles": [
                { "folder": "texts", "bundle": "LZMA/texts", "compression": "bundle" },
                { "folder": "more", "bundle": "lz4/more", "compression": "entry" } ] }
            """);
        Source("versions/version.json", "{ \"packageVersion\": \"" + UpdateScenario.PackageVersion + "\", \"version\": \"1.0.0\" }");
        Source("texts/hello.txt", "hello");
        Source("more/a.txt", "first");

        // What shipped: the packaged tree of the first build.
        ContentBuilder.Build(_work.Path + "game", _s.Stream, new BuildOptions { UseCache = false });

        // What the server publishes now: one bundle changed, one added, one unchanged.
        Source("more/a.txt", "second");
        Source("more/b.txt", "new");
        Source("versions/version.json", "{ \"packageVersion\": \"" + UpdateScenario.PackageVersion + "\", \"version\": \"1.0.1\" }");
        // The server hands out what goes to RemoteDirectory; the next/Android copy serves as the
        // reference for the byte comparison below.
        ContentBuilder.Build(_work.Path + "game", _work.Path + "next/Android", new BuildOptions { UseCache = false, RemoteDirectory = _s.Remote.Folder.Path });

        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        var fetched = _s.Remote.Server.Requests.All.Select(r => r.Path).Where(p => p.EndsWith(".ferrox", StringComparison.Ordinal)).ToArray();
        Assert.Contains(_s.Remote.PathOf("lz4/more.ferrox"), fetched);
        // Spelled in lower case although bundles.json says LZMA/texts. A negative check also
        // passes on a misspelt path, so keep it in step with the declared bundle name.
        Assert.DoesNotContain(_s.Remote.PathOf("lzma/texts.ferrox"), fetched);
        Assert.Equal(File.ReadAllBytes(_work.Path + "next/Android/lz4/more.ferrox"), File.ReadAllBytes(_s.Data + "lz4/more.ferrox"));
        Assert.False(File.Exists(_s.Data + "lzma/texts.ferrox"));
        Assert.Equal("1.0.1", ((VersionPar)_s.Events.Last().param!).version);
    }
}
