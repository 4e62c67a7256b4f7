/*
 * Drives the build through the tool's command-line entry point and checks exit codes and files: 0
 * with the bundles under a folder named after the platform, then 1 once two source files share the
 * asset name hello.
 */
namespace Quaysong.Tools.Tests.Build;

[Collection(BuildCollection.Name)]
public sealed class BuildCommandTests
{
    [Fact]
    public void TheCommandWritesThePlatformFolderAndFailsWithExitCodeOneOnBadContent()
    {
        using var tree = new SourceTree()
            .Rules("""{ "bundles": [ { "folder": "t", "bundle": "lz4/t" } ] }""")
            .Text("t/hello.txt", "hello");
        var output = tree.Output("content");
        Assert.Equal(0, Program.Main(["build", "--source", tree.Source, "--out", output, "--platform", "Android"]));
        Assert.True(File.Exists(Path.Combine(output, "Android", "lz4", "t.ferrox")));
        Assert.True(File.Exists(Path.Combine(output, "Android", "lzma", "resconfigs.ferrox")));

        tree.Text("t/hello.json", "{}"); // a second "hello"
        Assert.Equal(1, Program.Main(["build", "--source", tree.Source, "--out", output]));
    }
}
