/*
 * Checks how UpdateManager creates the update screen from a bundle file and which of two copies it
 * picks. Each test writes small bundles with WritePanelBundle into the packaged folder, the
 * downloaded folder or both, and names a child object after the copy. Finding that child under
 * "UpdatePanel(Clone)" then tells which file was used. AppConst.bundleMode is static and decides
 * whether anything is loaded, so each test sets it before calling the manager.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Instancing;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.ResUpdate;

public sealed class UpdateScreenBundleTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a panel with one child named by the marker, encodes it as a template and writes it as
    /// a one-entry bundle. The source object is destroyed after the template is taken, so only the
    /// manager's own clone is left to find.
    /// </summary>
    private static void WritePanelBundle(string path, string marker)
    {
        var root = new GameObject("UpdatePanel");
        new GameObject(marker).transform.SetParent(root.transform);
        var template = GameObjectTemplate.FromGameObject(root, "UpdatePanel");
        EngineObject.DestroyImmediate(root);
        var writer = new BundleWriter();
        writer.Add("UpdatePanel", BundleEntryKinds.Template, AssetCodecs.Encode(template, out _));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToFile((int)AppConst.EncyptBytesLength));
    }

    [Fact]
    public void Creates_the_screen_from_the_downloaded_copy_first_and_releases_the_bundle()
    {
        AppConst.bundleMode = true;
        WritePanelBundle(AppConst.StreamPath + UpdateManager.UpdatePanelBundle, "Packaged");
        var um = UpdateManager.Instance;

        um.StartUp();
        Assert.NotNull(GameObject.Find("UpdatePanel(Clone)"));
        Assert.NotNull(GameObject.Find("UpdatePanel(Clone)/Packaged"));
        Assert.True(um.bundle!.isLoaded);
        // Unloading sets um.bundle to null, so the reference is kept to check that the bundle
        // itself was unloaded too.
        var first = um.bundle;
        um.UnLoadUpdateAsset();
        Assert.Null(um.bundle);
        Assert.False(first.isLoaded);

        // The first screen is removed so that the next search can only match the new one. Both
        // copies exist from here on, and the downloaded one has to win.
        EngineObject.DestroyImmediate(GameObject.Find("UpdatePanel(Clone)")!);
        WritePanelBundle(AppConst.PersistentDataPath + UpdateManager.UpdatePanelBundle, "Downloaded");
        um.CreateUpdatePanel();
        Assert.NotNull(GameObject.Find("UpdatePanel(Clone)/Downloaded"));
        um.UnLoadUpdateAsset();
    }

    [Fact]
    public void Does_nothing_outside_bundle_mode_and_reports_a_broken_bundle()
    {
        AppConst.bundleMode = false;
        using var log = new LogCapture();
        UpdateManager.Instance.CreateUpdatePanel();
        Assert.Empty(log.Lines);

        AppConst.bundleMode = true;
        Directory.CreateDirectory(AppConst.StreamPath + "lz4");
        // The file exists, but 300 zero bytes do not form a bundle. The failure is logged and no
        // screen appears, with no exception reaching the caller.
        File.WriteAllBytes(AppConst.StreamPath + UpdateManager.UpdatePanelBundle, new byte[300]);
        UpdateManager.Instance.CreateUpdatePanel();
        Assert.True(log.Contains("error", "lz4/updatepanel.ferrox 不存在，请检查"));
        Assert.Null(GameObject.Find("UpdatePanel(Clone)"));
    }

    public static TheoryData<string> Damages => new() { "truncated", "flipped", "no template" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_downloaded_copy_is_removed_and_the_packaged_copy_serves(string damage)
    {
        AppConst.bundleMode = true;
        WritePanelBundle(AppConst.StreamPath + UpdateManager.UpdatePanelBundle, "Packaged");
        string downloaded = AppConst.PersistentDataPath + UpdateManager.UpdatePanelBundle;
        WritePanelBundle(downloaded, "Downloaded");
        var bytes = File.ReadAllBytes(downloaded);
        switch (damage)
        {
            case "truncated":
                // Keeps the first two thirds, so a 300-byte file would end after byte 200.
                File.WriteAllBytes(downloaded, bytes[..(bytes.Length * 2 / 3)]);
                break;
            case "flipped":
                // The last bytes belong to the template entry's data: it fails its checksum.
                for (int i = bytes.Length - 20; i < bytes.Length - 10; i++) bytes[i] ^= 0xFF;
                File.WriteAllBytes(downloaded, bytes);
                break;
            // The "no template" case is a well-formed bundle whose only entry is text, so it can
            // be read but holds no panel to create.
            default:
                var writer = new BundleWriter();
                writer.Add("Other", BundleEntryKinds.Text, "x"u8.ToArray());
                File.WriteAllBytes(downloaded, writer.ToFile((int)AppConst.EncyptBytesLength));
                break;
        }

        using var log = new LogCapture();
        UpdateManager.Instance.CreateUpdatePanel();

        Assert.NotNull(GameObject.Find("UpdatePanel(Clone)/Packaged"));
        // Falling back is not enough: the damaged file must also be deleted, so that it is not
        // tried again.
        Assert.False(File.Exists(downloaded));
        Assert.True(log.Contains("error", "is damaged"), string.Join("\n", log.Lines));
        UpdateManager.Instance.UnLoadUpdateAsset();
    }
}
