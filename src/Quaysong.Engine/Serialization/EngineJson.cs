/*
 * Converts templates, scenes, data assets and plain objects to and from UTF-8 JSON. A read parses
 * the bytes through DocumentFormat, carrying a DocumentContext that supplies the kind and name for
 * errors and the resolver for asset references. It then turns the JSON into a plan or member list,
 * and only after that creates or fills an object. A write goes the other way: it captures the
 * stored members first, then writes them. Templates, scenes and data assets have an envelope with
 * kind and version, while plain objects are bare JSON objects whose type the caller must know.
 */
using System.Text;
using System.Text.Json;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Scenes;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// The one serializer for templates, scenes and data assets (format in docs/formats.md). Reading
/// checks everything before anything is built and throws <see cref="TemplateException"/> naming
/// the asset, the object path and the field; writing is deterministic.
/// </summary>
public static class EngineJson
{
    // ---- templates ------------------------------------------------------------------------------

    public static GameObjectTemplate ReadTemplate(ReadOnlyMemory<byte> utf8, string name, IAssetResolver? resolver = null)
    {
        // The kind and name here only label errors. Without a resolver, asset names are looked up
        // in the built-in resources.
        var doc = new DocumentContext("Template", name, resolver ?? AssetResolvers.Builtin);
        using var json = DocumentFormat.Parse(utf8, doc);
        var root = json.RootElement;
        DocumentFormat.CheckEnvelope(root, "template", doc);
        if (!root.TryGetProperty("root", out var tree))
            throw new TemplateException(doc.Kind, name, null, null, null, "a template needs a \"root\" object");
        // The result must not keep any JsonElement, because the parsed document is disposed on
        // return. The single root is wrapped in a list so that templates and scenes share one
        // reader.
        return new GameObjectTemplate(name, TreeReader.Read([tree], doc, singleRoot: true));
    }

    /// <summary>The template document of a live tree.</summary>
    public static byte[] WriteTemplate(GameObject root) => GameObjectTemplate.FromGameObject(root).ToJson();

    public static byte[] WriteTemplate(GameObjectTemplate template) => template.ToJson();

    // ---- scenes ---------------------------------------------------------------------------------

    public static SceneAsset ReadScene(ReadOnlyMemory<byte> utf8, string name, IAssetResolver? resolver = null)
    {
        var doc = new DocumentContext("Scene", name, resolver ?? AssetResolvers.Builtin);
        using var json = DocumentFormat.Parse(utf8, doc);
        var root = json.RootElement;
        DocumentFormat.CheckEnvelope(root, "scene", doc);
        // An empty list passes and gives a scene without roots to the reader; a missing or
        // non-array "roots" is refused.
        if (!root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new TemplateException(doc.Kind, name, null, null, null, "a scene needs a \"roots\" list");
        return new SceneAsset(name, TreeReader.Read(roots.EnumerateArray().ToList(), doc, singleRoot: false));
    }

    public static byte[] WriteScene(Scene scene) => SceneAsset.FromScene(scene).ToJson();

    public static byte[] WriteScene(IReadOnlyList<GameObject> roots, string name) => SceneAsset.FromGameObjects(roots, name).ToJson();

    // ---- data assets ----------------------------------------------------------------------------

    /// <summary>Reads a data asset; its type comes from the document's "type". The after-read hook runs last.</summary>
    public static DataAsset ReadDataAsset(ReadOnlyMemory<byte> utf8, string name, IAssetResolver? resolver = null)
        => ReadDataAsset(utf8, name, typeof(DataAsset), resolver);

    /// <summary>
    /// The cast cannot fail: the overload below refuses a type that is not assignable to T before
    /// it creates anything.
    /// </summary>
    public static T ReadDataAsset<T>(ReadOnlyMemory<byte> utf8, string name, IAssetResolver? resolver = null) where T : DataAsset
        => (T)ReadDataAsset(utf8, name, typeof(T), resolver);

    public static DataAsset ReadDataAsset(ReadOnlyMemory<byte> utf8, string name, Type expected, IAssetResolver? resolver = null)
    {
        var doc = new DocumentContext("Data asset", name, resolver ?? AssetResolvers.Builtin);
        using var json = DocumentFormat.Parse(utf8, doc);
        var root = json.RootElement;
        DocumentFormat.CheckEnvelope(root, "data", doc);
        // This scope carries no type name because the type is not known yet; the member scope
        // further down adds it.
        var scope = new ReadScope(doc, null, null, "", 0);
        if (!root.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw scope.Fail("a data asset needs a \"type\" text");
        var typeName = typeEl.GetString()!;
        var type = AssetTypeRegistry.Resolve(typeName);
        // Unregistered names, types outside DataAsset and abstract types end in the same error, so
        // CreateInstance is only reached with a concrete data asset type.
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw scope.Fail($"unknown data-asset type \"{typeName}\"");
        // With typeof(DataAsset) as the expected type this check lets every data asset through; a
        // narrower type refuses its base and sibling types.
        if (!expected.IsAssignableFrom(type))
            throw scope.Fail($"the asset is a {type.Name}, not a {expected.Name}");
        var contract = TypeContract.For(type);
        // A document without "fields" gives an empty member list, so the asset keeps the values it
        // was created with. A "fields" that is present but not an object, null included, is an
        // error.
        var members = root.TryGetProperty("fields", out var fields)
            ? fields.ValueKind == JsonValueKind.Object ? NestedShape.ReadMembers(contract, fields, new ReadScope(doc, null, type.Name, "", 0))
                : throw scope.Expected("\"fields\" as an object", fields)
            : [];
        // The instance is made only after the members have been read, so a malformed field fails
        // before any asset exists.
        var asset = DataAsset.CreateInstance(type);
        asset.name = name;
        // A data asset belongs to no object tree, hence the detached context. Any exception from
        // applying the members is rethrown with the asset's name and type.
        try { new NestedPlan(contract, members).Apply(asset, BuildContext.Detached); }
        catch (Exception e)
        {
            // Reflection wraps what a called member throws in TargetInvocationException, whose own
            // message says nothing useful, so the inner message is reported. The whole exception
            // is still kept as the cause.
            var problem = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            throw new TemplateException(doc.Kind, name, null, type.Name, null, $"could not be read: {problem}", e);
        }
        return asset;
    }

    public static byte[] WriteDataAsset(DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // The runtime type picks the contract, so a derived asset passed as DataAsset is written
        // with its own members.
        var contract = TypeContract.For(asset.GetType());
        var members = NestedShape.CaptureMembers(contract, asset, new CaptureScope(), 0);
        return DocumentFormat.Write(w =>
        {
            w.WriteStartObject();
            DocumentFormat.WriteEnvelope(w, "data");
            // ReadDataAsset passes this text to AssetTypeRegistry.Resolve, so NameOf and Resolve
            // must agree for the asset to be read back.
            w.WriteString("type", AssetTypeRegistry.NameOf(asset.GetType()));
            w.WritePropertyName("fields");
            NestedShape.WriteMembers(w, members, new WriteScope("Data asset", asset.name, null));
            w.WriteEndObject();
        });
    }

    // ---- plain objects --------------------------------------------------------------------------

    /// <summary>The stored members of any object as a JSON object (no envelope).</summary>
    public static string ToJson(object obj, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var contract = TypeContract.For(obj.GetType());
        var members = NestedShape.CaptureMembers(contract, obj, new CaptureScope(), 0);
        var bytes = DocumentFormat.Write(w => NestedShape.WriteMembers(w, members, new WriteScope("JSON", obj.GetType().Name, null)), prettyPrint);
        // Indented output ends with a newline that suits files but not strings. Trimming cannot
        // cut content, since JSON escapes newlines inside text and the object ends with a brace.
        return Encoding.UTF8.GetString(bytes).TrimEnd('\n');
    }

    public static T FromJson<T>(string json, IAssetResolver? resolver = null) => (T)FromJson(json, typeof(T), resolver);

    public static object FromJson(string json, Type type, IAssetResolver? resolver = null)
    {
        // Abstract types, which include interfaces, have no instances to create. Components and
        // game objects are refused here, but Overwrite itself does not refuse them as existing
        // targets.
        if (type.IsAbstract || typeof(Component).IsAssignableFrom(type) || typeof(GameObject).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be created from JSON.", nameof(type));
        // Members missing from the JSON keep the values this new instance starts with, because
        // Overwrite only touches those present.
        var target = typeof(DataAsset).IsAssignableFrom(type) ? DataAsset.CreateInstance(type) : TypeContract.For(type).CreateInstance();
        return Overwrite(json, target, resolver);
    }

    /// <summary>Reads the stored members present in <paramref name="json"/> into an existing object.</summary>
    public static object Overwrite(string json, object target, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The contract follows the target's runtime type. A struct arrives boxed, so the caller's
        // own variable does not change and the returned object must be used.
        var type = target.GetType();
        var doc = new DocumentContext("JSON", type.Name, resolver ?? AssetResolvers.Builtin);
        // Null text is replaced because GetBytes would throw on it.
        using var parsed = DocumentFormat.Parse(Encoding.UTF8.GetBytes(json ?? ""), doc);
        var scope = new ReadScope(doc, null, null, "", 0);
        if (parsed.RootElement.ValueKind != JsonValueKind.Object) throw scope.Expected("a JSON object", parsed.RootElement);
        var contract = TypeContract.For(type);
        // All members are read before the first is applied, so an error while reading leaves the
        // target as it was.
        var plan = new NestedPlan(contract, NestedShape.ReadMembers(contract, parsed.RootElement, scope));
        // A TemplateException passes through unchanged, keeping the place it names; other
        // exceptions are wrapped to carry the document's kind and name.
        try { plan.Apply(target, BuildContext.Detached); }
        catch (Exception e) when (e is not TemplateException)
        {
            var problem = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            throw new TemplateException(doc.Kind, doc.Name, null, null, null, $"could not be read: {problem}", e);
        }
        return target;
    }
}

/// <summary>Small JSON asset files (sprites, materials) read and written as plain objects with the engine's serializer.</summary>
internal static class PlainDocument
{
    /// <summary>
    /// The caller chooses T, as the document names no type. Unlike Overwrite, which fills an
    /// existing object, the plan itself creates the instance here.
    /// </summary>
    public static T Read<T>(byte[] utf8, string kind, string name, IAssetResolver resolver) where T : class
    {
        var doc = new DocumentContext(kind, name, resolver);
        using var parsed = DocumentFormat.Parse(utf8, doc);
        var scope = new ReadScope(doc, null, null, "", 0);
        if (parsed.RootElement.ValueKind != JsonValueKind.Object) throw scope.Expected("a JSON object", parsed.RootElement);
        var contract = TypeContract.For(typeof(T));
        var plan = new NestedPlan(contract, NestedShape.ReadMembers(contract, parsed.RootElement, scope));
        return (T)plan.Materialize(BuildContext.Detached)!;
    }

    public static byte[] Write(object value, string kind, string name)
    {
        var members = NestedShape.CaptureMembers(TypeContract.For(value.GetType()), value, new CaptureScope(), 0);
        // The kind and name go to the write scope, not into an envelope. Output is indented and
        // ends with a newline, the default of DocumentFormat.Write.
        return DocumentFormat.Write(w => NestedShape.WriteMembers(w, members, new WriteScope(kind, name, null)));
    }
}
