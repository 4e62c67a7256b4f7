/*
 * Checks how scenes, data assets and plain objects pass through the engine's JSON in both
 * directions. Scene tests register an asset under a name and load it by that name, then read the
 * active scene and the static TreeRecorder log to see what was built and woken. The small classes
 * at the top are the data: two of them keep a dictionary the serializer does not store and rebuild
 * it in OnAfterDeserialize. Round trips are compared as written bytes, so a change in field order
 * or formatting counts as a failure too.
 */
using System.Text;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Serialization;

[Serializable]
public sealed class ResInfo
{
    public string resName = "";
    public int index;
}

public sealed class LookupConfig : DataAsset, ISerializationHooks
{
    public List<ResInfo> infos = new();
    public string[] Configs = [];
    [NonSerialized] public Dictionary<string, ResInfo> map = new();
    [NonSerialized] public int afterReads;

    public void OnBeforeSerialize() { }

    /// <summary>
    /// Runs after the fields are filled, so infos is complete when the lookup is built from it.
    /// ToDictionary throws if two entries share a resName, so names have to be unique within one
    /// asset. The counter lets a test prove that one read calls the hook once.
    /// </summary>
    public void OnAfterDeserialize()
    {
        afterReads++;
        map = infos.ToDictionary(i => i.resName);
    }
}

/// <summary>A list and a map passing through the serializer as key and value lists.</summary>
[Serializable]
public sealed class MapWrapper : ISerializationHooks
{
    [PersistField] private List<string> keys = new();
    [PersistField] private List<int> values = new();
    public Dictionary<string, int> target = new();

    /// <summary>
    /// Both lists are taken from the same unchanged dictionary, so entry i of one belongs to entry
    /// i of the other. Reading relies on that pairing.
    /// </summary>
    public void OnBeforeSerialize()
    {
        keys = target.Keys.ToList();
        values = target.Values.ToList();
    }

    public void OnAfterDeserialize()
    {
        target = new Dictionary<string, int>();
        // Stops at the shorter list, so keys [a, b] with values [9] give only a = 9 and b is
        // dropped. The indexer lets a repeated key overwrite the earlier one instead of throwing.
        for (int i = 0; i < Math.Min(keys.Count, values.Count); i++) target[keys[i]] = values[i];
    }
}

public sealed class SceneAndDataTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    /// <summary>
    /// xUnit makes a new instance for each test, but the log is static. Without clearing it,
    /// entries from an earlier test would shift the indexes checked below.
    /// </summary>
    public SceneAndDataTests() => TreeRecorder.Log.Clear();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void SceneFileLoadsByNameWithReferencesAcrossRoots()
    {
        var json = """
        { "kind": "scene", "version": 1, "roots": [
            { "name": "World", "components": [ { "type": "TreeRecorder", "fields": { "partner": { "ref": "UI/Button" }, "note": "w" } } ] },
            { "name": "UI", "children": [ { "name": "Button", "components": [ { "type": "TreeRecorder" } ] } ] } ] }
        """;
        SceneAsset.FromJson(Encoding.UTF8.GetBytes(json), "FileScene").Register();
        SceneLoader.LoadScene("FileScene");
        var scene = SceneLoader.GetActiveScene();
        Assert.Equal("FileScene", scene.name);
        Assert.Equal(["World", "UI"], scene.GetRootGameObjects().Select(g => g.name));
        // World wakes first and already sees Button, which sits under the second root. References
        // must therefore be resolved over all roots before the first Awake.
        Assert.Equal("Awake World partner=Button note=w", TreeRecorder.Log[0]);
        Assert.Equal("Awake UI/Button partner=- note=", TreeRecorder.Log[2]);

        var written = EngineJson.WriteScene(scene);
        var reread = SceneAsset.FromJson(written, "FileScene");
        Assert.Equal(written, reread.ToJson());
        Assert.Contains("\"ref\": \"UI/Button\"", Encoding.UTF8.GetString(written));
    }

    [Fact]
    public void SceneThatFailsToBuildIsLoggedAndLeftEmpty()
    {
        // Root A is valid and only B fails, on the value -5. A must vanish as well and must never
        // have been woken, so the scene is built as a whole or not at all.
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t == LogSeverity.Error) errors.Add(m); };
        var json = """{ "kind": "scene", "roots": [ { "name": "A", "components": [ { "type": "TreeRecorder" } ] }, { "name": "B", "components": [ { "type": "Picky", "fields": { "value": -5 } } ] } ] }""";
        SceneAsset.FromJson(Encoding.UTF8.GetBytes(json), "Broken").Register();
        // The failure reaches the caller through the log and not as an exception, and an empty
        // scene is left active. The Step at the end shows that the host can still run frames on
        // it.
        SceneLoader.LoadScene("Broken");
        Assert.Equal(0, SceneLoader.GetActiveScene().rootCount);
        Assert.Empty(TreeRecorder.Log);
        Assert.Contains(errors, e => e.Contains("Scene \"Broken\", object \"B\", component Picky, field value"));
        _host.Step();
    }

    [Fact]
    public void DataAssetIsReadWithItsAfterReadHookAndWrittenBackTheSame()
    {
        var json = """
        { "kind": "data", "version": 1, "type": "LookupConfig",
          "fields": { "infos": [ { "resName": "hero", "index": 2 }, { "resName": "map", "index": 0 } ], "Configs": ["a", "b"] } }
        """;
        var asset = EngineJson.ReadDataAsset<LookupConfig>(Encoding.UTF8.GetBytes(json), "ResConfig");
        Assert.Equal("ResConfig", asset.name);
        Assert.Equal(1, asset.afterReads);
        Assert.Equal(2, asset.map["hero"].index);
        Assert.Equal(["a", "b"], asset.Configs);

        var written = EngineJson.WriteDataAsset(asset);
        var text = Encoding.UTF8.GetString(written);
        // The input used the short type name, while writing puts the full one. Reading the written
        // bytes again below shows that both forms are understood.
        Assert.Contains($"\"type\": \"{typeof(LookupConfig).FullName}\"", text);
        // The colon matters: "map" also occurs as a resName value in the output, and only a field
        // of that name would be wrong.
        Assert.DoesNotContain("\"map\":", text);
        var again = EngineJson.ReadDataAsset<LookupConfig>(written, "ResConfig");
        Assert.Equal(written, EngineJson.WriteDataAsset(again));
    }

    /// <summary>
    /// Nested values are named by their path with zero-based indexes, so a bad number in the first
    /// entry is reported as infos[0].index. The asset name must lead the message even when the
    /// document is not an object at all.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "data", "type": "NoSuchConfig" }""", "unknown data-asset type \"NoSuchConfig\"")]
    [InlineData("""{ "kind": "data", "type": "LookupConfig", "fields": { "infos": [ { "index": "x" } ] } }""", "field infos[0].index: expected a whole number")]
    [InlineData("""{ "kind": "data", "type": "LookupConfig", "fields": { "Configs": "a" } }""", "field Configs: expected a list")]
    [InlineData("""[1, 2]""", "expected a JSON object")]
    public void BadDataAssetsNameTheAssetAndField(string json, string problem)
    {
        var e = Assert.Throws<TemplateException>(() => EngineJson.ReadDataAsset(Encoding.UTF8.GetBytes(json), "Configs/Init"));
        Assert.StartsWith("Data asset \"Configs/Init\"", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void PlainWrapperRoundTripsThroughEngineJson()
    {
        var w = new MapWrapper { target = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 } };
        var json = EngineJson.ToJson(w);
        // The private lists are written because they carry PersistField, while the public
        // dictionary leaves no entry of its own.
        Assert.Equal("""{"keys":["a","b","c"],"values":[1,2,3]}""", json);
        var back = EngineJson.FromJson<MapWrapper>(json);
        Assert.Equal(w.target, back.target);
        var partial = EngineJson.FromJson<MapWrapper>("""{"keys":["a","b"],"values":[9]}""");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 9 }, partial.target);
    }
}
