/*
 * Exercises Resources against a real folder: finding assets by name, decoding them, resolving
 * references between them, caching and unloading. The constructor fills a fresh temporary folder
 * and points the static Resources.RootPath at it, and Dispose puts the former root back before
 * deleting the folder. The tests name assets by slash-separated path without extension. Many of
 * them compare with Assert.Same or Assert.NotSame, because only object identity shows whether the
 * cache answered or the file was loaded anew.
 */
using System.Numerics;
using System.Text;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quaysong-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the root from before the
    /// test replaces it.
    /// </summary>
    private readonly string _previousRoot = Resources.RootPath;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        File.WriteAllText(Path.Combine(_root, "version.txt"), """{"version":"1.0.3"}""");
        File.WriteAllText(Path.Combine(_root, "Language.json"), """[{"0":"确定"}]""");
        // The three leading bytes are the UTF-8 byte order mark; the loaded text must be
        // "official" without it.
        File.WriteAllBytes(Path.Combine(_root, "SDKChannelConfig.txt"), [0xEF, 0xBB, 0xBF, .. "official"u8]);
        // Width and height differ so that swapping them would show up in the sprite's rect.
        var pic = new Texture2D(4, 2);
        pic.SetPixel(0, 0, Color.red);
        File.WriteAllBytes(Path.Combine(_root, "UI", "bg.png"), pic.EncodeToPNG());
        // The asset names inside the fields follow the same rule as Resources.Load, so "UI/bg" and
        // "version" lead to the two files written above.
        File.WriteAllText(Path.Combine(_root, "UI", "Panel.template.json"), """
            { "kind": "template", "root": { "name": "Panel", "components": [ { "type": "Holder", "fields": { "picture": { "asset": "UI/bg" }, "words": { "asset": "version" } } } ] } }
            """);
        // The name is found by its extension, but the content is no PNG, so the failure comes from
        // decoding and not from the lookup.
        File.WriteAllBytes(Path.Combine(_root, "UI", "broken.png"), "garbage"u8.ToArray());
        Resources.RootPath = _root;
    }

    public void Dispose()
    {
        Resources.RootPath = _previousRoot;
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The field names must equal the keys under "fields" in the Panel template, which fills them
    /// when it is loaded or instantiated.
    /// </summary>
    public sealed class Holder : ScriptBehaviour
    {
        public Texture2D? picture;
        public TextResource? words;
    }

    [Fact]
    public void TextResourcesLoadByNameWithoutExtension()
    {
        Assert.Equal("""{"version":"1.0.3"}""", Resources.Load<TextResource>("version")!.text);
        Assert.Equal("""[{"0":"确定"}]""", Resources.Load<TextResource>("Language")!.text);
        Assert.Equal("official", Resources.Load<TextResource>("SDKChannelConfig")!.text);
        Assert.Null(Resources.Load<TextResource>("missing"));
        // The generic and the Type-taking overload must share one cached instance.
        Assert.Same(Resources.Load<TextResource>("version"), Resources.Load("version", typeof(TextResource)));
    }

    [Fact]
    public void TemplatesTexturesAndSpritesLoadWithTheirReferences()
    {
        var template = Resources.Load<GameObjectTemplate>("UI/Panel")!;
        var holder = template.Instantiate().GetComponent<Holder>()!;
        var texture = Resources.Load<Texture2D>("UI/bg")!;
        // The reference inside the template and the direct load give the same texture object, not
        // two decoded copies.
        Assert.Same(texture, holder.picture);
        Assert.Equal(Color.red, texture.GetPixel(0, 0));
        Assert.Same(Resources.Load<TextResource>("version"), holder.words);
        var sprite = Resources.Load<Sprite>("UI/bg")!;
        Assert.Same(texture, sprite.texture);
        // A sprite taken from a plain image covers all of it, here 4 by 2, with the pivot in the
        // middle as a fraction of its size.
        Assert.Equal((new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f)), (sprite.rect, sprite.pivot));
        Assert.Same(template, Resources.Load("UI/Panel"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../version")]
    [InlineData("/etc/passwd")]
    [InlineData("UI\\bg")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheFolderAreRefused(string name)
    {
        // With this file beside the root, "../secret" names something that exists, so null means
        // the name was refused and not just missing. "UI/../version" is refused too, although it
        // would end inside the root.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret.txt"), "outside");
        Assert.Null(Resources.Load<TextResource>(name));
    }

    [Fact]
    public void UndecodableFilesAreLoggedAndLoadAsNull()
    {
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t == LogSeverity.Error) errors.Add(m); };
        Assert.Null(Resources.Load<Texture2D>("UI/broken"));
        Assert.Contains(errors, e => e.Contains("broken.png"));
    }

    [Fact]
    public void TemplateReferringToItselfIsABrokenReferenceNotARecursion()
    {
        // The prefab field names the very file being loaded, so resolving it naively would load
        // the same template again without end.
        File.WriteAllText(Path.Combine(_root, "Loop.template.json"), """
            { "root": { "name": "Loop", "components": [ { "type": "Spawner", "fields": { "prefab": { "asset": "Loop" } } } ] } }
            """);
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t == LogSeverity.Error) errors.Add(m); };
        // The broken reference fails the whole template; it does not come back with an empty
        // field.
        Assert.Null(Resources.Load<GameObjectTemplate>("Loop"));
        Assert.Contains(errors, e => e.Contains("broken reference: no GameObjectTemplate asset \"Loop\""));
    }

    public sealed class Spawner : ScriptBehaviour
    {
        public GameObjectTemplate? prefab;
    }

    [Fact]
    public void RegisteredBuiltinsComeFirstAndStay()
    {
        var own = new TextResource("version", "from code");
        // The registered object hides version.txt of the same name, and stays through the unload
        // although no scene object uses it. Unregistering uncovers the file again.
        Resources.Register("version", own);
        Assert.Same(own, Resources.Load<TextResource>("version"));
        Resources.UnloadUnusedAssets();
        Assert.Same(own, Resources.Load<TextResource>("version"));
        Assert.True(Resources.Unregister("version"));
        Assert.Equal("""{"version":"1.0.3"}""", Resources.Load<TextResource>("version")!.text);
    }

    [Fact]
    public void UnloadUnusedAssetsForgetsOnlyWhatNoSceneObjectUses()
    {
        var used = Resources.Load<Texture2D>("UI/bg")!;
        var unused = Resources.Load<TextResource>("Language")!;
        // This component field is what keeps the texture loaded. The local variables do not count
        // as use, as the text resource shows: it is still held by one and is forgotten all the
        // same.
        new GameObject("User").AddComponent<Holder>().picture = used;
        var op = Resources.UnloadUnusedAssets();
        Assert.True(op.isDone);
        Assert.Same(used, Resources.Load<Texture2D>("UI/bg"));
        Assert.NotSame(unused, Resources.Load<TextResource>("Language"));
    }

    [Fact]
    public void EveryHostStartsWithAnEmptyCache()
    {
        Resources.Register("extra", new TextResource("extra", "x"));
        var first = Resources.Load<TextResource>("version");
        // Creating a host resets the static state of Resources, even while the earlier host has
        // not been disposed.
        using var next = EngineHost.CreateHeadless();
        Assert.Null(Resources.Load<TextResource>("extra"));
        Assert.NotSame(first, Resources.Load<TextResource>("version"));
    }
}
