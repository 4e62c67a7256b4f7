/*
 * Turns references to engine objects into one of two plans: a ConstPlan holding the object itself,
 * or a NodeRefPlan holding a node index and a component slot, where slot -1 means the GameObject.
 * Read resolves names and paths at once, so a broken reference fails while the document is being
 * read. Capture makes the same split by looking the object up in the scope's Nodes and Slots.
 * Write turns indices back into a path and component name, and other live objects into asset
 * names.
 */
using System.Text.Json;

namespace Quaysong.Engine.Serialization;

/// <summary>
/// References to engine objects. Assets are written by name ({"asset": "name"}, with "type" when the
/// field's type does not say it) and found through the document's asset resolver; objects and
/// components of the same tree by slash path ({"ref": "Panel/Ok", "component": "Button"}).
/// Objects outside the tree are kept as they are when a live tree is copied.
/// </summary>
internal sealed class ObjectRefShape(Type t) : ValueShape(t)
{
    /// <summary>
    /// A field of type EngineObject sets both flags, so it takes assets as well as objects of the
    /// tree; the JSON form decides which is meant.
    /// </summary>
    private readonly bool _acceptsAssets = t == typeof(EngineObject) || AssetTypeRegistry.IsAssetType(t);
    private readonly bool _acceptsObjects = t.IsAssignableFrom(typeof(GameObject)) || typeof(Component).IsAssignableFrom(t) || t == typeof(Component);

    public override ValuePlan Read(JsonElement e, ReadScope scope)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return ConstPlan.Null;
            // A bare string is short for {"asset": name}. In a field that takes no assets it falls
            // through to the error at the end.
            case JsonValueKind.String when _acceptsAssets:
                return ResolveAsset(e.GetString()!, null, scope);
            case JsonValueKind.Object:
                // Tested before "ref", so an object carrying both properties is read as an asset
                // reference.
                if (e.TryGetProperty("asset", out var asset))
                {
                    if (asset.ValueKind != JsonValueKind.String) throw scope.Expected("an asset name", asset);
                    string? typeName = null;
                    if (e.TryGetProperty("type", out var tn))
                        typeName = tn.ValueKind == JsonValueKind.String ? tn.GetString() : throw scope.Expected("an asset type name", tn);
                    return ResolveAsset(asset.GetString()!, typeName, scope);
                }
                if (e.TryGetProperty("ref", out var path)) return ResolveObject(e, path, scope);
                break;
        }
        throw scope.Expected(_acceptsAssets ? $"a reference to a {Type.Name} asset ({{\"asset\": name}})" : $"a reference to a {Type.Name} ({{\"ref\": path}})", e);
    }

    /// <summary>
    /// Looks the asset up under the named type if there is one, otherwise under the field's type. A
    /// plain EngineObject field says too little for a lookup, so it must name a type.
    /// </summary>
    private ConstPlan ResolveAsset(string name, string? typeName, ReadScope scope)
    {
        if (!_acceptsAssets) throw scope.Fail($"a {Type.Name} field takes an object of the same tree ({{\"ref\": path}}), not the asset \"{name}\"");
        var type = Type;
        if (typeName is not null)
        {
            type = AssetTypeRegistry.Resolve(typeName) ?? throw scope.Fail($"unknown asset type \"{typeName}\"");
            if (!Type.IsAssignableFrom(type)) throw scope.Fail($"the asset type {typeName} does not fit a {Type.Name} field");
        }
        else if (type == typeof(EngineObject)) throw scope.Fail($"the reference to \"{name}\" needs a \"type\"");
        EngineObject? found;
        // A TemplateException passes through unchanged; other exceptions are wrapped in a failure
        // of this field and kept as the cause.
        try { found = scope.Doc.Resolver.ResolveAsset(name, type); }
        catch (Exception ex) when (ex is not TemplateException) { throw scope.Fail($"the asset \"{name}\" ({type.Name}) could not be loaded: {ex.Message}", ex); }
        // The resolver's answer is checked again, because an object of the wrong type or one no
        // longer alive would otherwise end up in the plan.
        if (found is null || !type.IsInstanceOfType(found) || !EngineObject.IsAlive(found))
            throw scope.Fail($"broken reference: no {type.Name} asset \"{name}\"");
        return new ConstPlan(found);
    }

    /// <summary>
    /// Yields positions in the tree instead of an object, so the same plan can serve every instance
    /// built from that tree.
    /// </summary>
    private NodeRefPlan ResolveObject(JsonElement e, JsonElement pathEl, ReadScope scope)
    {
        if (!_acceptsObjects) throw scope.Fail($"a {Type.Name} field takes an asset ({{\"asset\": name}}), not an object of the tree");
        if (pathEl.ValueKind != JsonValueKind.String) throw scope.Expected("an object path", pathEl);
        var tree = scope.Doc.Tree ?? throw scope.Fail("references to objects are only valid inside a template or scene");
        var path = pathEl.GetString()!;
        int node = tree.Resolve(path);
        if (node < 0) throw scope.Fail($"broken reference: no object at \"{path}\"");

        // An explicit "component" wins over the field's type. If neither names a component, the
        // reference means the GameObject itself.
        Type? componentType = null;
        if (e.TryGetProperty("component", out var cn))
        {
            if (cn.ValueKind != JsonValueKind.String) throw scope.Expected("a component type name", cn);
            componentType = ComponentRegistry.Resolve(cn.GetString()!) ?? throw scope.Fail($"broken reference: unknown component type \"{cn.GetString()}\"");
        }
        else if (typeof(Component).IsAssignableFrom(Type)) componentType = Type;

        if (componentType is null)
        {
            if (!Type.IsAssignableFrom(typeof(GameObject))) throw scope.Fail($"the reference to \"{path}\" needs a \"component\"");
            return new NodeRefPlan(node, -1);
        }
        // Stays 0 when "index" is absent, which selects the first matching component.
        int index = 0;
        if (e.TryGetProperty("index", out var ix) && (ix.ValueKind != JsonValueKind.Number || !ix.TryGetInt32(out index) || index < 0))
            throw scope.Expected("a component index", ix);
        int slot = tree.Slot(node, componentType, index);
        if (slot < 0) throw scope.Fail($"broken reference: the object \"{path}\" has no {componentType.Name}" + (index > 0 ? $" number {index}" : ""));
        // Checks the component really found, not the name given: a base type may be named as long
        // as the component in that slot fits the field.
        var actual = tree.Nodes[node].Components[slot].Type;
        if (!Type.IsAssignableFrom(actual)) throw scope.Fail($"the {actual.Name} at \"{path}\" does not fit a {Type.Name} field");
        return new NodeRefPlan(node, slot);
    }

    public override ValuePlan Capture(object? value, CaptureScope scope, int depth)
    {
        // A destroyed object is captured as null, just like an empty field.
        if (value is not EngineObject obj || !EngineObject.IsAlive(obj)) return ConstPlan.Null;
        if (obj is GameObject go && scope.Nodes.TryGetValue(go, out int node)) return new NodeRefPlan(node, -1);
        if (obj is Component c && scope.Slots.TryGetValue(c, out var at)) return new NodeRefPlan(at.Node, at.Slot);
        // Assets and objects outside the copied tree stay direct references, so the copy shares
        // them with the source.
        return new ConstPlan(obj);
    }

    public override void Write(Utf8JsonWriter w, ValuePlan plan, WriteScope scope)
    {
        if (plan is NodeRefPlan r && scope.Nodes is { } nodes)
        {
            w.WriteStartObject();
            w.WriteString("ref", nodes[r.Node].Path);
            if (r.Slot >= 0)
            {
                var comps = nodes[r.Node].Components;
                var type = comps[r.Slot].Type;
                // Counts earlier components that also fit this type, subclasses included. With
                // Image, Button, Image and slot 2 the ordinal is 1, which Read passes to
                // tree.Slot; the two must count alike.
                int ordinal = 0;
                for (int s = 0; s < r.Slot; s++)
                    if (type.IsAssignableFrom(comps[s].Type)) ordinal++;
                w.WriteString("component", AssetTypeRegistry.ComponentNameOf(type));
                if (ordinal > 0) w.WriteNumber("index", ordinal);
            }
            w.WriteEndObject();
            return;
        }
        var obj = ValueOf(plan) as EngineObject;
        if (obj is null || !EngineObject.IsAlive(obj)) { w.WriteNullValue(); return; }
        // A live object outside the tree has no path that could be found again on reading.
        if (obj is GameObject or Component)
        {
            scope.Warn($"the reference to \"{obj.name}\" points outside the tree and is written as null");
            w.WriteNullValue();
            return;
        }
        if (string.IsNullOrEmpty(obj.name))
        {
            scope.Warn($"a {obj.GetType().Name} without a name cannot be referred to and is written as null");
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("asset", obj.name);
        // Left out when the runtime type equals the field's type, since Read falls back to the
        // field's type.
        if (obj.GetType() != Type) w.WriteString("type", AssetTypeRegistry.NameOf(obj.GetType()));
        w.WriteEndObject();
    }
}
