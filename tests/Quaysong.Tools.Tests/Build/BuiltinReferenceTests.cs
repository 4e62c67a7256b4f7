/*
 * Takes one template through build, load and instantiation, then compares the references on the
 * instance with what Primitives.Get and Shader.Find return. The comparison is by identity, so an
 * equal copy of the mesh or shader would fail the test.
 */
using Quaysong.Engine;
using Quaysong.Engine.Instancing;
using Quaysong.Tools.Build;

namespace Quaysong.Tools.Tests.Build;

/// <summary>A template may name the engine's built-in meshes and shaders: no source provides them, the build accepts them and the instance gets the built-ins.</summary>
[Collection(BuildCollection.Name)]
public sealed class BuiltinReferenceTests
{
    /// <summary>
    /// The names Plane and Shadow/Depth must match what the asserts look up, and no source file may
    /// provide them, or the test would no longer exercise the built-ins.
    /// </summary>
    private const string Stage = """
        { "kind": "template", "version": 1, "root": { "name": "Stage", "components": [ { "type": "Transform" } ], "children": [
            { "name": "Ground", "components": [ { "type": "Transform" }, { "type": "MeshRenderer", "fields": { "mesh": { "asset": "Plane" } } } ] },
            { "name": "Light", "components": [ { "type": "Transform" }, { "type": "Camera" }, { "type": "CreateDepthMap", "fields": { "depthMapShader": { "asset": "Shadow/Depth" } } } ] } ] } }
        """;

    [Fact]
    public void Built_in_meshes_and_shaders_named_by_a_template_build_and_resolve()
    {
        using var tree = new SourceTree().Rules("""{ "bundles": [ { "folder": "world", "bundle": "lz4/world" } ] }""")
            .Text("world/Stage.template.json", Stage);
        ContentBuilder.Build(tree.Source, tree.Output(), new BuildOptions { UseCache = false });

        var bundle = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lz4/world.ferrox"), 0, 128)!;
        try
        {
            var stage = bundle.LoadAsset<GameObjectTemplate>("Stage")!;
            var go = EngineObject.Instantiate(stage);
            Assert.Same(Primitives.Get(PrimitiveShape.Plane), go.transform.Find("Ground")!.GetComponent<MeshRenderer>()!.mesh);
            Assert.Same(Shader.Find("Shadow/Depth"), go.transform.Find("Light")!.GetComponent<CreateDepthMap>()!.depthMapShader);
            // The instance goes first, while the bundle its template came from is still loaded;
            // the finally block unloads that bundle afterwards.
            EngineObject.DestroyImmediate(go);
        }
        finally { bundle.Unload(true); }
    }
}
