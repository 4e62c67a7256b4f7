using System.Numerics;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Instancing;

/// <summary>
/// A template asset: an object tree with its components and fields, read from a template document
/// or taken from a live tree. Every instance is a fresh copy; references inside the template point
/// to the instance's own objects, assets are shared.
/// </summary>
public sealed class GameObjectTemplate : EngineObject, IInstantiable
{
    internal GameObjectTemplate(string name, TreePlan plan)
    {
        this.name = name;
        Plan = plan;
    }

    internal TreePlan Plan { get; }

    /// <summary>Name of the template's root object.</summary>
    public string rootName => Plan.Nodes[0].Name;

    /// <summary>Number of objects an instance has.</summary>
    public int objectCount => Plan.Nodes.Length;

    /// <summary>Reads a template document. Asset references are resolved now through <paramref name="resolver"/> (built-in resources by default).</summary>
    /// <exception cref="TemplateException">The document is malformed, names an unknown component type, a field of the wrong type or a broken reference.</exception>
    public static GameObjectTemplate FromJson(ReadOnlyMemory<byte> utf8, string name, IAssetResolver? resolver = null)
        => EngineJson.ReadTemplate(utf8, name, resolver);

    public static GameObjectTemplate FromJson(string json, string name, IAssetResolver? resolver = null)
        => EngineJson.ReadTemplate(System.Text.Encoding.UTF8.GetBytes(json), name, resolver);

    /// <summary>A template holding a snapshot of a live tree (references outside the tree are kept as they are).</summary>
    public static GameObjectTemplate FromGameObject(GameObject root, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var n = name ?? root.name;
        return new GameObjectTemplate(n, TreeCapture.Capture([root], n, "Template", singleRoot: true));
    }

    /// <summary>The template document (deterministic: the same template always gives the same bytes).</summary>
    public byte[] ToJson() => TreeWriter.WriteTemplate(Plan);

    /// <summary>
    /// Builds an instance named after the root with "(Clone)" appended, under <paramref name="parent"/>
    /// (the scene's root when null). Creation notifications follow once the whole tree exists.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        if (parent is not null && !IsAlive(parent)) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        return TreeBuilder.Build(Plan, new TreeBuilder.Placement(parent, worldPositionStays, null, "(Clone)"))[0];
    }

    /// <summary>Builds an instance at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (parent is not null && !IsAlive(parent)) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        return TreeBuilder.Build(Plan, new TreeBuilder.Placement(parent, true, null, "(Clone)", (position, rotation)))[0];
    }

    EngineObject IInstantiable.CreateInstance(Transform? parent, bool worldPositionStays) => Instantiate(parent, worldPositionStays);
}
