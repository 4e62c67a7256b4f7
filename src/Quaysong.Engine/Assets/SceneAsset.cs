using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

/// <summary>
/// A scene document: root objects built into a scene when it loads. <see cref="Register"/> makes it
/// loadable by name through <see cref="SceneLoader.LoadScene"/>.
/// </summary>
public sealed class SceneAsset : EngineObject
{
    internal SceneAsset(string name, TreePlan plan)
    {
        this.name = name;
        Plan = plan;
    }

    internal TreePlan Plan { get; }

    public int rootCount => Plan.Roots.Length;

    /// <exception cref="TemplateException">The document is malformed, names an unknown component type, a field of the wrong type or a broken reference.</exception>
    public static SceneAsset FromJson(ReadOnlyMemory<byte> utf8, string name, IAssetResolver? resolver = null)
        => EngineJson.ReadScene(utf8, name, resolver);

    /// <summary>A scene document of the given roots (a snapshot; references outside them are written as null).</summary>
    public static SceneAsset FromGameObjects(IReadOnlyList<GameObject> roots, string name)
        => new(name, TreeCapture.Capture(roots, name, "Scene", singleRoot: false));

    /// <summary>A snapshot of a loaded scene's root objects.</summary>
    public static SceneAsset FromScene(Scene scene) => FromGameObjects(scene.GetRootGameObjects(), scene.name);

    public byte[] ToJson() => TreeWriter.WriteScene(Plan);

    /// <summary>Builds the roots into <paramref name="scene"/>; all or nothing.</summary>
    public GameObject[] BuildInto(Scene scene) => TreeBuilder.Build(Plan, new TreeBuilder.Placement(null, false, scene, ""));

    /// <summary>Registers the scene under its name; a scene that fails to build is logged and stays empty.</summary>
    public void Register()
    {
        var asset = this;
        SceneCatalog.Register(name, scene =>
        {
            try { asset.BuildInto(scene); }
            catch (TemplateException e) { Debug.LogError(e.Message); }
        });
    }

    /// <summary>Reads a scene file and registers it under <paramref name="name"/> (the file name without extension by default).</summary>
    public static SceneAsset RegisterFile(string path, string? name = null, IAssetResolver? resolver = null)
    {
        var n = name ?? FileNames.WithoutKnownExtension(Path.GetFileName(path));
        var scene = FromJson(File.ReadAllBytes(path), n, resolver);
        scene.Register();
        return scene;
    }
}
