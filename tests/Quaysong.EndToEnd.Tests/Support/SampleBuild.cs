using Quaysong.Client.Game;

namespace Quaysong.EndToEnd.Tests.Support;

/// <summary>
/// The sample game built once for all tests, the way the client's one-command play builds it: the
/// package (resource version 1.0.0, without the update's files) and the content server's tree (1.0.1).
/// </summary>
public sealed class SampleBuild : IDisposable
{
    public SampleBuild()
    {
        Root = Directory.CreateTempSubdirectory("qs-e2e-build-").FullName;
        var sources = SampleContent.FindSources() ?? throw new DirectoryNotFoundException("game/ not found above " + AppContext.BaseDirectory);
        Trees = SampleContent.Build(sources, Root);
    }

    public string Root { get; }

    public SampleContentTrees Trees { get; }

    public string ContentFolder => Trees.ContentFolder;

    public string ServerRoot => Trees.ServerRoot;

    /// <summary>The published folder of the package: "&lt;server&gt;/1.0/Android/".</summary>
    public string PublishedFolder => Path.Combine(ServerRoot, "1.0", "Android");

    /// <summary>A private copy of the content server's tree that a test may change.</summary>
    public string CopyServerTree()
    {
        var copy = Directory.CreateTempSubdirectory("qs-e2e-server-").FullName;
        foreach (var file in Directory.EnumerateFiles(ServerRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(ServerRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class RoadCollection : ICollectionFixture<SampleBuild>
{
    public const string Name = "road";
}
