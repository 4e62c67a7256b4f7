/*
 * Gives a test its own temporary directory, with a game folder for sources and room for outputs
 * beside it. Text, Png, Rules and Template all end in Bytes, which creates missing folders,
 * overwrites an existing file and returns the tree, so calls can be chained and sources edited
 * between builds. ReadAll turns a finished folder into a dictionary for comparison, and Dispose
 * removes the whole directory.
 */
using System.Text;
using Quaysong.Engine;

namespace Quaysong.Tools.Tests.Build;

/// <summary>A throw-away source folder (and output folders beside it) for one build test.</summary>
public sealed class SourceTree : IDisposable
{
    public SourceTree()
    {
        Root = Directory.CreateTempSubdirectory("qs-build-").FullName;
        Source = Path.Combine(Root, "game");
        Directory.CreateDirectory(Source);
    }

    public string Root { get; }
    public string Source { get; }

    /// <summary>
    /// Only forms the path and creates nothing. It lies outside Source, so a build never meets its
    /// own output among the sources.
    /// </summary>
    public string Output(string name = "out") => Path.Combine(Root, name);

    public SourceTree Text(string relative, string text) => Bytes(relative, Encoding.UTF8.GetBytes(text));

    public SourceTree Bytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>A small PNG of one colour.</summary>
    public SourceTree Png(string relative, int width = 4, int height = 4)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) t.SetPixel(x, y, new Color(0.2f, 0.4f, 0.8f, 1f));
        return Bytes(relative, t.EncodeToPNG());
    }

    public SourceTree Rules(string json) => Text("bundles.json", json);

    /// <summary>A template whose root has an Image showing the sprite <paramref name="sprite"/>.</summary>
    public SourceTree Template(string relative, params string[] sprites)
    {
        // The children are named I0, I1 and so on in argument order, and no sprites at all gives
        // an empty children list.
        var children = string.Join(",", sprites.Select((s, i) =>
            $$"""{ "name": "I{{i}}", "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "sprite": { "asset": "{{s}}" } } } ] }"""));
        return Text(relative, $$"""{ "kind": "template", "version": 1, "root": { "name": "Panel", "components": [ { "type": "RectTransform" } ], "children": [ {{children}} ] } }""");
    }

    /// <summary>
    /// Keys are relative with forward slashes, so they match the catalogue's names on Windows too.
    /// </summary>
    public Dictionary<string, byte[]> ReadAll(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);

    public void Dispose()
    {
        // A file still locked or protected must not fail a test that has already passed, so the
        // folder is then left behind.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The repository's own game/ folder.</summary>
    public static string RepositoryGame()
    {
        // Climbs from the test binaries to the folder holding Quaysong.sln, and throws once the
        // file system root has been passed.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quaysong.sln"))) return Path.Combine(dir.FullName, "game");
        throw new InvalidOperationException("The repository root was not found.");
    }
}
