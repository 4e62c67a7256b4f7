/*
 * Checks that a bundle entry can be decoded as a trial, without opening the bundle for use.
 * WriteScreen puts a texture, a sprite that refers to it and a template that refers to the sprite
 * into a bundle in a temporary folder. The tests then call RehearseLoad on good, incomplete,
 * damaged and absent files and look at its bool result.
 */
using System.Numerics;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Assets;

public sealed class BundleRehearsalTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly string _folder = Directory.CreateTempSubdirectory("qs-rehearsal-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    // A screen template whose picture comes from a sprite of a texture, all in one bundle file.
    private string WriteScreen(bool withTexture = true)
    {
        var texture = new Texture2D(4, 4) { name = "bg" };
        var sprite = new Sprite(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { name = "bg" };
        var root = new GameObject("Screen");
        root.AddComponent<Quaysong.Engine.UI.Image>().sprite = sprite;
        var template = GameObjectTemplate.FromGameObject(root, "Screen");
        EngineObject.DestroyImmediate(root);
        var writer = new BundleWriter();
        // Leaving the texture out keeps the sprite's reference to it, which then leads nowhere in
        // the bundle.
        if (withTexture) writer.Add("bg", BundleEntryKinds.Texture, texture.EncodeToPNG());
        // The sprite shares the name "bg" with the texture, so the entry's kind must tell them
        // apart.
        writer.Add("bg", BundleEntryKinds.Sprite, sprite.Encode());
        writer.Add("Screen", BundleEntryKinds.Template, AssetCodecs.Encode(template, out _));
        // The two variants get different names because one test writes both into the same folder.
        var path = Path.Combine(_folder, withTexture ? "screen.ferrox" : "no-texture.ferrox");
        File.WriteAllBytes(path, writer.ToFile(0));
        return path;
    }

    [Fact]
    public void A_rehearsal_decodes_the_entry_with_what_it_refers_to_in_the_bundle_off_the_main_thread()
    {
        var path = WriteScreen();
        // Task.Run moves the work to a pool thread, and Result waits for it, so the checks below
        // see a finished rehearsal.
        Assert.True(Task.Run(() => AssetBundle.RehearseLoad(path, 0, 0, "Screen")).Result);

        // Nothing of it is left open, and the real open works as before.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        var bundle = AssetBundle.LoadFromFile(path)!;
        var screen = EngineObject.Instantiate(bundle.LoadAsset<GameObjectTemplate>("Screen")!, Vector3.Zero, Quaternion.Identity);
        // Reaching the name follows the whole chain from template to sprite to texture, all loaded
        // from the file.
        Assert.Equal("bg", screen.GetComponent<Quaysong.Engine.UI.Image>()!.sprite!.texture.name);
        bundle.Unload(true);
    }

    [Fact]
    public void A_rehearsal_fails_quietly_for_a_missing_entry_a_broken_reference_or_a_damaged_file()
    {
        var path = WriteScreen();
        var bytes = File.ReadAllBytes(path);
        var damaged = Path.Combine(_folder, "damaged.ferrox");
        File.WriteAllBytes(damaged, bytes[..(bytes.Length / 2)]);

        Assert.False(AssetBundle.RehearseLoad(path, 0, 0, "Nothing"));
        // The entry itself is present here; the failure lies two references down, so the rehearsal
        // must follow references and not just decode the template.
        Assert.False(AssetBundle.RehearseLoad(WriteScreen(withTexture: false), 0, 0, "Screen"));
        Assert.False(AssetBundle.RehearseLoad(damaged, 0, 0, "Screen"));
        Assert.False(AssetBundle.RehearseLoad(Path.Combine(_folder, "absent.ferrox"), 0, 0, "Screen"));
    }
}
