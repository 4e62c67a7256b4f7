/*
 * Gives a test its own source folder, a content build from it into the packaged folder, and a
 * framework host that runs the result. The constructor creates the folders and sets the bundle
 * mode and resource roots; the chained writers fill the source; Build or Start packs it, and the
 * step methods run frames so that loads can finish. A source file has to be written before the
 * build that should contain it. The mode, the roots and the managers are static, so two hosts
 * alive at once would share them.
 */
using System.Text;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;
using Quaysong.Tools.Build;
using ResMgr;

namespace Quaysong.Framework.Tests.Assets;

/// <summary>
/// A framework host whose packaged folder is filled by the content build from a source folder
/// written by the test. Bundle mode is on; the resource roots point at the host's folders.
/// </summary>
public sealed class AssetHost : IDisposable
{
    /// <summary>
    /// GlobalResLoaderTests replaces the exact text "globalResources": [] in here, so a change of
    /// its spacing would leave that list empty there.
    /// </summary>
    public const string StandardRules = """
        {
          "globalResources": [],
          "bundles": [
            { "folder": "a", "bundle": "lz4/a", "compression": "entry" },
            { "folder": "b", "bundle": "lz4/b", "compression": "none" },
            { "folder": "c", "bundle": "LZMA/c", "compression": "bundle" },
            { "folder": "ui", "bundle": "lz4/ui", "compression": "entry", "sprites": true },
            { "folder": "panels", "bundle": "lz4/panels", "compression": "entry" }
          ]
        }
        """;

    public AssetHost(bool developmentMode = false)
    {
        var root = Directory.CreateTempSubdirectory("qs-assets-").FullName;
        Source = Path.Combine(root, "game");
        // Source has to be set by now, because development mode hands it to the host as a setting.
        Host = new FrameworkHost(developmentMode ? new Dictionary<string, string> { [DevelopmentContent.SettingKey] = Source } : null);
        _sourceRoot = root;
        Directory.CreateDirectory(Source);
        AppConst.bundleMode = !developmentMode;
        // Copied only once the host exists, since the roots must name this host's folders.
        ResConfig.PersistentDataPath = AppConst.PersistentDataPath;
        ResConfig.StreamPath = AppConst.StreamPath;
    }

    public FrameworkHost Host { get; }
    public string Source { get; }
    public string StreamPath => AppConst.StreamPath;
    public string PersistentPath => AppConst.PersistentDataPath;

    /// <summary>The standard content: texts in three bundles, a picture with its sprite, a template using it from another bundle.</summary>
    public AssetHost Standard()
    {
        Rules(StandardRules);
        // Each text equals its file name without the ending, so a test can tell from the content
        // which asset it got.
        Text("a/a1.txt", "a1").Text("a/a2.txt", "a2").Text("b/b1.txt", "b1").Text("b/b2.txt", "b2").Text("c/c1.txt", "c1");
        Png("ui/pic.png");
        Text("panels/Panel.template.json",
            """{ "kind": "template", "root": { "name": "Panel", "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "sprite": { "asset": "pic" } } } ] } }""");
        return this;
    }

    public AssetHost Rules(string json) => Text("bundles.json", json);

    public AssetHost Text(string relative, string text) => Bytes(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Overwrites an existing file, which is how tests edit content; the folders on the way are
    /// created as needed.
    /// </summary>
    public AssetHost Bytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public AssetHost Png(string relative, int size = 4)
    {
        var t = new Texture2D(size, size);
        var bytes = t.EncodeToPNG();
        // Only the encoded bytes are needed, so the texture is not left alive in the engine.
        EngineObject.DestroyImmediate(t);
        return Bytes(relative, bytes);
    }

    public BuildResult Build() => ContentBuilder.Build(Source, StreamPath, new BuildOptions { UseCache = false });

    /// <summary>Builds and starts the resource system in bundle mode (configuration read, countdown running).</summary>
    public GameLogic.ResourcesManager Start()
    {
        // The build comes first because initializing in bundle mode reads the configuration bundle
        // from the packaged folder.
        Build();
        var facade = GameLogic.ResourcesManager.Instance;
        facade.Initialize(true);
        return facade;
    }

    public RuntimeResLoader Loader => (RuntimeResLoader)GameLogic.ResourcesManager.Instance.Loader!;
    public AssetBundleManager Bundles => AssetBundleManager.Instance;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.Engine.StepSeconds(seconds);

    /// <summary>Runs frames until the condition holds, giving worker threads real time between frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        // A condition that already holds costs no frame. With the default limit the wait lasts
        // about 3 seconds or more, 3000 sleeps of 1 ms.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Thread.Sleep(1);
            Host.Step();
        }
        // The condition is evaluated once more here, so it must stay true once it has held.
        Assert.True(condition(), "the condition did not hold in time");
    }

    public string PackagedFile(string bundleFile) => Path.Combine(StreamPath, bundleFile);

    private readonly string _sourceRoot;

    public void Dispose()
    {
        Host.Dispose();
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(_sourceRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
