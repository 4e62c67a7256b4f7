/*
 * Tests helpers that fetch materials and sprites through the resource manager: turning graphics
 * gray and back, disabling buttons, and picking the sprite for the player's language. The
 * constructor adds images and the gray material to an asset host before starting it, and the tests
 * then load by name. The language choice is static state that outlives a test, so it is reset both
 * before and after each one. The language tests write the stored code first and look names up
 * afterwards, because the first lookup is remembered.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Assets;

namespace Quaysong.Framework.Tests.Utility;

/// <summary>Helpers that load through the resource facade: gray switching and localised sprites.</summary>
public sealed class UiAssetHelperTests : IDisposable
{
    private readonly AssetHost _h = new AssetHost().Standard();
    private readonly GameLogic.ResourcesManager _res;

    public UiAssetHelperTests()
    {
        // The English icon is 8 wide and the other two have the default size, seen as 4 in the
        // sprite cases, so the width alone tells which image was loaded.
        _h.Png("ui/icon_zh.png").Png("ui/icon_en.png", 8).Png("ui/flag_cn.png");
        // Copies the sample game's own gray material, so the tests use the same definition as the
        // game.
        _h.Bytes("panels/UI-DefaultGray.mat.json", File.ReadAllBytes(Path.Combine(SampleGame, "art", "ui", "UI-DefaultGray.mat.json")));
        _res = _h.Start();
        Util.m_lan = 0;
    }

    private static string SampleGame
    {
        get
        {
            // Climbs from the test output folder towards the drive root until a folder holding
            // game/bundles.json turns up, so the tests do not depend on the depth of the build
            // output. Reaching the root without a match throws.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "game", "bundles.json"))) return Path.Combine(dir.FullName, "game");
            throw new DirectoryNotFoundException("the sample game's sources");
        }
    }

    public void Dispose()
    {
        Util.m_lan = 0;
        _h.Dispose();
    }

    [Fact]
    public void GrayAndBackTouchesOnlyTheGraphicsOnTheDefaultMaterial()
    {
        var root = GameObject.CreateUI("root");
        var plain = GameObject.CreateUI("plain", root.transform).AddComponent<Image>();
        var hidden = GameObject.CreateUI("hidden", root.transform).AddComponent<Text>();
        // An inactive object must turn gray too, or it would show in full colour when it is
        // switched on later.
        hidden.gameObject.SetActive(false);
        var custom = GameObject.CreateUI("custom", root.transform).AddComponent<Image>();
        // A material that is neither the default nor the gray one marks the graphic as customised,
        // and both switches must leave it alone.
        var own = new Material("UI/Default") { name = "own" };
        custom.material = own;

        Util.SetGray(root, true);
        // Comparing by reference works because loading the same name again gives the same material
        // object.
        var gray = _res.LoadAsset<Material>(Util.GrayMaterialName)!;
        Assert.Same(gray, plain.material);
        Assert.Same(gray, hidden.material);
        Assert.Same(own, custom.material);

        Util.SetGray(root, false);
        Assert.Same(Graphic.defaultGraphicMaterial, plain.material);
        Assert.Same(Graphic.defaultGraphicMaterial, hidden.material);
        Assert.Same(own, custom.material);
    }

    [Fact]
    public void AUiPuppetSwitchesBetweenTheDefaultAndTheGrayMaterialOnly()
    {
        var puppet = GameObject.CreateUI("portrait").AddComponent<Quaysong.Engine.Skeletal.PuppetGraphic>();
        Util.SetRigmaGray(puppet, true);
        Assert.Equal(Util.GrayMaterialName, puppet.material.name);
        Util.SetRigmaGray(puppet, false);
        Assert.Same(Graphic.defaultGraphicMaterial, puppet.material);
        // Set while the puppet is back on the default material, so the next call meets a third
        // material and has to keep it.
        var own = new Material("UI/Default") { name = "own" };
        puppet.material = own;
        Util.SetRigmaGray(puppet, true);
        Assert.Same(own, puppet.material);
    }

    [Fact]
    public void ToGrayAndDisableButtonUseTheGrayMaterialAndTheBlueCue()
    {
        var image = GameObject.CreateUI("img").AddComponent<Image>();
        image.ToGray();
        Assert.Equal(Util.GrayMaterialName, image.material.name);
        // Besides the material, the vertex colour becomes pure blue; DisableButton puts the same
        // blue in the button's disabled colour.
        Assert.Equal(new Color(0, 0, 1, 1), image.color);

        var go = GameObject.CreateUI("btn");
        var target = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.targetGraphic = target;
        // The argument is the wanted interactable state, so false disables the button and true
        // enables it.
        button.DisableButton(false);
        Assert.False(button.interactable);
        Assert.Equal(new Color(0, 0, 1, 1), button.colors.disabledColor);
        Assert.Equal(Util.GrayMaterialName, target.material.name);
        button.DisableButton(true);
        Assert.True(button.interactable);
        Assert.Equal(Util.GrayMaterialName, target.material.name);   // enabling restores nothing
    }

    /// <summary>
    /// Codes step by 100 for each language: 10000 keeps "_zh", 10100 gives "_en" and 10200 gives
    /// "_jp". A size of 0 marks a case where no sprite should be found.
    /// </summary>
    [Theory]
    [InlineData(10200, "icon_zh", "icon_jp", 0)]     // key 2 is "_jp": no such sprite
    [InlineData(10100, "icon_zh", "icon_en", 8)]
    [InlineData(10000, "icon_zh", "icon_zh", 4)]
    [InlineData(10100, "flag_cn", "flag_cn", 4)]     // only "_zh" is replaced
    public void LoadSpriteReplacesTheBaseLanguageSuffixByThePlayersOne(int code, string asked, string loaded, int size)
    {
        PrefsStore.SetInt("multi_language", code);
        Assert.Equal(loaded, Util.LocalisedSpriteName(asked));
        if (size == 0)
        {
            // The name is still rewritten to the missing variant, and loading gives null without
            // falling back to the "_zh" sprite.
            Assert.Null(Util.LoadSprite(asked));
            return;
        }
        var sprite = Util.LoadSprite(asked)!;
        Assert.Equal(loaded, sprite.name);
        Assert.Equal(size, sprite.rect.width);
    }

    [Fact]
    public void TheFirstLanguageCodeIsKeptUntilItIsForgotten()
    {
        PrefsStore.SetInt("multi_language", 10100);
        Assert.Equal("icon_en", Util.LocalisedSpriteName("icon_zh"));
        // Changing the stored code has no effect yet, because the earlier lookup fixed the
        // language. Code that switches language at run time has to call ForgetSpriteLanguage as
        // well.
        PrefsStore.SetInt("multi_language", 10000);
        Assert.Equal("icon_en", Util.LocalisedSpriteName("icon_zh"));
        Util.ForgetSpriteLanguage();
        Assert.Equal("icon_zh", Util.LocalisedSpriteName("icon_zh"));
    }

    [Fact]
    public void LoadSpriteAsyncShowsTheSpriteWhenItArrivesAndSkipsADestroyedImage()
    {
        var image = GameObject.CreateUI("img").AddComponent<Image>();
        var gone = GameObject.CreateUI("gone").AddComponent<Image>();
        Util.LoadSpriteAsync("icon_zh", image);
        Util.LoadSpriteAsync("icon_en", gone);
        // Destroyed after the request but before any frame has run, so the sprite arrives for an
        // image that no longer exists.
        EngineObject.DestroyImmediate(gone.gameObject);
        // Loading finishes over several frames at an unknown moment, so frames are stepped until
        // the living image has its sprite.
        _h.StepUntil(() => image.sprite is not null);
        Assert.Equal("icon_zh", image.sprite!.name);
        Assert.IsType<Sprite>(_res.LoadAsset("pic", typeof(Sprite)));
    }
}
