/*
 * Covers what the build writes for publishing: the file catalogue, the version documents and the
 * remote tree. Game lays out the sources and Build runs them with the packaged output and the
 * remote directory side by side under one temporary root. The tests then compare the two trees by
 * name, content and write time. The remote path is made of the packageVersion and the platform
 * folder, as in content/remote/2.1/Android, so changing either in the constants means changing the
 * expected paths.
 */
using System.Text.Json;
using Quaysong.Tools.Build;
using ResUpdate;

namespace Quaysong.Tools.Tests.Build;

[Collection(BuildCollection.Name)]
public sealed class PublishStepsTests
{
    private const string Rules = """
        { "bundles": [
            { "folder": "texts", "bundle": "LZMA/Texts", "compression": "bundle" },
            { "folder": "art", "bundle": "lz4/art", "compression": "entry", "sprites": true } ] }
        """;

    /// <summary>
    /// The values are spread over two documents: resUrl and channel go only into the one packaged
    /// with the game, upAPKurl only into the remote one, and both carry the two version numbers.
    /// </summary>
    private const string Versions = """
        { // comments are fine
          "packageVersion": "2.1", "version": "2.1.7", "resUrl": "http://cdn.example/", "channel": "c1",
          "upAPKurl": "https://example.com/apk" }
        """;

    private static SourceTree Game() => new SourceTree().Rules(Rules).Text("versions/version.json", Versions)
        .Text("texts/hello.txt", "hello").Png("art/icon.png");

    /// <summary>
    /// The cache is on, so a second call within a test is an incremental build over the first one's
    /// output.
    /// </summary>
    private static BuildResult Build(SourceTree tree, string output = "content/packaged/Android") =>
        ContentBuilder.Build(tree.Source, tree.Output(output), new BuildOptions { UseCache = true, RemoteDirectory = tree.Output("content/remote") });

    [Fact]
    public void The_catalogue_lists_every_packaged_file_with_checksum_and_size()
    {
        using var tree = Game();
        Build(tree);
        var packaged = tree.Output("content/packaged/Android");
        var list = CatalogueFile.ReadList(Path.Combine(packaged, UpdateConfigs.FILES))!;

        // The catalogue leaves out itself and Platform/version.txt. Sorting is ordinal because the
        // next assert compares the order too, and the ids must then count up from 1 in that order.
        var expected = tree.ReadAll(packaged).Keys.Where(k => k != UpdateConfigs.FILES && k != "Platform/version.txt").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected, list.Select(f => f.fileName));
        Assert.Contains("lzma/texts.ferrox", expected);
        Assert.Equal(Enumerable.Range(1, list.Count), list.Select(f => f.id));
        foreach (var f in list)
        {
            var path = Path.Combine(packaged, f.fileName);
            Assert.Equal((FileToCRC32.GetFileCRC32(path), new FileInfo(path).Length), (f.crc, f.size));
        }
    }

    [Fact]
    public void Version_documents_and_the_remote_tree()
    {
        using var tree = Game();
        Build(tree);
        var builtIn = File.ReadAllText(tree.Output("content/packaged/Resources/version.txt"));
        // The document is compared as text, so member order and the space after each comma matter.
        Assert.Equal("{\"version\":\"2.1.7\", \"packageVersion\":\"2.1\", \"resUrl\":\"http://cdn.example/\", \"channel\":\"c1\"}", builtIn);
        Assert.Equal("2.1\n", File.ReadAllText(tree.Output("content/packaged/Android/Platform/version.txt")));

        var remote = tree.Output("content/remote/2.1/Android");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(remote, "version.txt")));
        Assert.Equal(new[] { "packageVersion", "version", "upAPKurl" }, doc.RootElement.EnumerateObject().Select(m => m.Name));
        var packaged = tree.ReadAll(tree.Output("content/packaged/Android"));
        var published = tree.ReadAll(remote);
        Assert.Equal(packaged.Keys.Where(k => k != "Platform/version.txt").Append("version.txt").Order(StringComparer.Ordinal), published.Keys.Order(StringComparer.Ordinal));
        // The remote version.txt is skipped because the packaged tree has no file under that key.
        foreach (var (name, bytes) in published.Where(p => p.Key != "version.txt")) Assert.Equal(packaged[name], bytes);
    }

    [Fact]
    public void Rebuilds_are_identical_and_unpublished_files_leave_the_remote_tree()
    {
        using var tree = Game();
        Build(tree);
        var remote = tree.Output("content/remote/2.1/Android");
        var before = tree.ReadAll(remote);
        var stamps = Directory.GetFiles(remote, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Nothing has changed since the first call, so even a file rewritten with the same bytes
        // would fail the write time check below.
        Build(tree);
        Assert.Equal(before.Keys.Order(), tree.ReadAll(remote).Keys.Order());
        foreach (var (file, stamp) in stamps) Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));

        // This is the only picture in art, so its bundle disappears. The file and its catalogue
        // entry must go together, as an entry left behind would point at nothing.
        File.Delete(Path.Combine(tree.Source, "art/icon.png"));
        Build(tree);
        Assert.False(File.Exists(Path.Combine(remote, "lz4/art.ferrox")));
        Assert.DoesNotContain(CatalogueFile.ReadList(Path.Combine(remote, UpdateConfigs.FILES))!, f => f.fileName == "lz4/art.ferrox");
    }

    /// <summary>
    /// The rows cover a missing value, a value unfit for a path, a wrong type and a wrong root. The
    /// packageVersion names a folder in the remote tree, so "../x" would lead out of it.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": \"1\" }", "\"packageVersion\" is required")]
    [InlineData("{ \"packageVersion\": \"../x\", \"version\": \"1\" }", "may not hold")]
    [InlineData("{ \"packageVersion\": \"1\", \"version\": 2 }", "\"version\" must be a string")]
    [InlineData("[1]", "must be a JSON object")]
    public void A_bad_version_file_fails_the_build_naming_it(string json, string message)
    {
        using var tree = Game();
        tree.Text("versions/version.json", json);
        var e = Assert.Throws<BuildFailedException>(() => Build(tree));
        // One message must hold both parts, and it starts with the bare file name, without the
        // versions folder.
        Assert.Contains(e.Messages, m => m.StartsWith("version.json:", StringComparison.Ordinal) && m.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_version_file_the_catalogue_is_still_written()
    {
        using var tree = new SourceTree().Rules(Rules).Text("texts/hello.txt", "hello");
        Build(tree);
        Assert.True(File.Exists(tree.Output("content/packaged/Android/files.ferrox")));
        // Without a version file there is no packageVersion to name the folder, so no remote tree
        // appears although Build passes a remote directory.
        Assert.False(Directory.Exists(tree.Output("content/remote")));
    }
}
