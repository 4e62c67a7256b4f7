/*
 * Checks the resource manager when it serves assets straight from the source folder, with bundle
 * mode off and no build run. The host writes the standard files and passes their folder on as a
 * setting; initializing with false then gives the manager a DevelopmentResLoader, which the tests
 * ask for assets by name. Loaded assets are cached and counted here too, which decides when an
 * edited file is read again.
 */
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Instancing;
using ResMgr;

namespace Quaysong.Framework.Tests.Assets;

public sealed class DevelopmentResLoaderTests : IDisposable
{
    private readonly AssetHost _h = new AssetHost(developmentMode: true).Standard();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void OutsideBundleModeTheSourceFolderIsServedWithoutABuild()
    {
        var loader = new GlobalResLoader();
        loader.LoadGlobalRes(null); // Initialize(false): no bundle, no configuration bundle needed
        Assert.True(loader.IsLoadFinish);
        Assert.Null(loader.Error);
        var res = global::App.ResMgr;
        Assert.IsType<DevelopmentResLoader>(res.Loader);
        Assert.False(Directory.Exists(_h.StreamPath));

        Assert.Equal("a1", res.LoadAsset<TextResource>("a1")!.text);
        Assert.IsType<Texture2D>(res.LoadAsset("pic"));
        var template = res.LoadAsset<GameObjectTemplate>("Panel")!;
        var panel = (GameObject)EngineObject.Instantiate(template);
        Assert.Equal("pic", panel.GetComponent<Quaysong.Engine.UI.Image>()!.sprite!.name);
        Assert.NotNull(res.LoadAsset<StringArrayConfig>("InitResConfig"));
        Assert.NotNull(res.LoadAsset<TextResource>("InitLuas"));
        Assert.True(res.HaveAsset("b2"));
        Assert.False(res.HaveAsset("nothing"));

        TextResource? viaTask = null;
        res.LoadAssetAsync<TextResource>("b1", (_, a) => viaTask = a);
        // Read without stepping a frame: in this mode the callback has run by the time the request
        // returns.
        Assert.Equal("b1", viaTask!.text);
    }

    [Fact]
    public void ATypedLoadOfACachedNameGivesThatTypesAsset()
    {
        var res = global::App.ResMgr;
        res.Initialize(false);
        Assert.IsType<Texture2D>(res.LoadAsset("pic"));
        var sprite = Assert.IsType<Sprite>(res.LoadAsset("pic", typeof(Sprite)));
        Assert.Same(sprite.texture, res.LoadAsset<Texture2D>("pic"));
        // The name exists but has no text asset, so the typed load gives null instead of the
        // cached texture.
        Assert.Null(res.LoadAsset("pic", typeof(TextResource)));
    }

    [Fact]
    public void EditedAndNewFilesAreSeenOnTheNextLoad()
    {
        var res = global::App.ResMgr;
        res.Initialize(false);
        Assert.Equal("a1", res.LoadAsset<TextResource>("a1")!.text);
        _h.Text("a/a1.txt", "edited!");
        Assert.Equal("a1", res.LoadAsset<TextResource>("a1")!.text); // still cached (two references)
        // Both loads above took a reference, so it takes two unloads to drop the cached text and
        // have the file read again.
        res.UnLoadAsset("a1");
        res.UnLoadAsset("a1");
        Assert.Equal("edited!", res.LoadAsset<TextResource>("a1")!.text);

        _h.Text("b/brand_new.txt", "new");
        // The file is found without initializing again, although it did not exist at that time.
        Assert.Equal("new", res.LoadAsset<TextResource>("brand_new")!.text);
    }
}
