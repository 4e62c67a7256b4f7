/*
 * Checks two separate things: the layout of a packaged content tree, and a content server that
 * limits its speed. The first test builds a small game tree with one folder left out, then reads
 * the built-in texts and the package's catalogue. The second serves a file of known size and times
 * the download. Both take their folders from one SourceTree, which Dispose cleans up.
 */
using System.Diagnostics;
using Quaysong.Tools.Build;
using Quaysong.Tools.Serve;
using Quaysong.Tools.Tests.Build;
using ResUpdate;

namespace Quaysong.Tools.Tests.Startup;

/// <summary>What the one-command play builds on: a package without the update's folder, the built-in texts, a paced server.</summary>
public sealed class SampleTreesTests : IDisposable
{
    private readonly SourceTree _tree = new();

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// Adds its files to the shared tree and returns that same tree, so the caller may drop the
    /// result. Each bundle folder uses its own compression mode, and builtin and versions are
    /// ignored as bundle content.
    /// </summary>
    private SourceTree Game() => _tree
        .Rules("""{ "ignore": ["builtin", "versions"], "bundles": [ { "folder": "texts", "bundle": "LZMA/texts", "compression": "bundle" }, { "folder": "patch", "bundle": "lz4/patch", "compression": "entry" } ] }""")
        .Text("versions/version.json", """{ "packageVersion": "1.0", "version": "1.0.0" }""")
        .Text("builtin/Language.json", """[{"22": "提示"}]""")
        .Text("builtin/SDKChannelConfig.txt", "desktop")
        .Text("texts/hello.txt", "hello")
        .Text("patch/news.txt", "news");

    [Fact]
    public void The_built_in_texts_go_beside_the_platform_folder_and_the_texts_table_into_the_catalogue()
    {
        Game();
        var package = Path.Combine(_tree.Output("content"), "Android");
        // ExtraIgnore adds to the ignore list in the rules for this build alone; patch has a
        // bundle rule and would be packaged without it.
        ContentBuilder.Build(_tree.Source, package, new BuildOptions { UseCache = false, ExtraIgnore = ["patch"] });

        // Resources is a sibling of the Android folder, although the build was only given the
        // Android path.
        var resources = Path.Combine(_tree.Output("content"), "Resources");
        Assert.Equal("desktop", File.ReadAllText(Path.Combine(resources, "SDKChannelConfig.txt")));
        // Bytes are compared because the file holds non-ASCII text, where a change of encoding
        // could go unseen in a string comparison.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_tree.Source, "builtin/Language.json")), File.ReadAllBytes(Path.Combine(resources, "Language.json")));
        Assert.True(File.Exists(Path.Combine(resources, "version.txt")));

        var names = CatalogueFile.ReadList(Path.Combine(package, UpdateConfigs.FILES))!.Select(f => f.fileName).ToList();
        Assert.Contains("Language.json", names);
        // The rule says "LZMA/texts", but the catalogue name is in lower case with the bundle
        // extension added.
        Assert.Contains("lzma/texts.ferrox", names);
        // The left-out folder is neither packaged nor named in the resource configuration.
        Assert.DoesNotContain("lz4/patch.ferrox", names);
        Assert.False(File.Exists(Path.Combine(package, "lz4/patch.ferrox")));
    }

    [Fact]
    public async Task A_paced_server_spreads_its_bytes_over_time()
    {
        var root = _tree.Output("served");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "blob.bin"), new byte[96 * 1024]);
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root, BytesPerSecond = 128 * 1024 });
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        var bytes = await http.GetByteArrayAsync(new Uri(server.BaseAddress, "blob.bin"));
        Assert.Equal(96 * 1024, bytes.Length);
        // 96 KiB at 128 KiB per second takes about 0.75 seconds. The lower bound leaves room for a
        // first burst, the upper one for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 5);
    }
}
