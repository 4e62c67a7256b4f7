namespace Quaysong.Engine.Serialization;

/// <summary>
/// Finds the assets a document refers to by name. The bundle loader supplies one over the assets
/// of the same bundle and its dependencies; <see cref="AssetResolvers.Builtin"/> looks in the
/// built-in resources.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset called <paramref name="name"/> that is a <paramref name="type"/>, or null.</summary>
    EngineObject? ResolveAsset(string name, Type type);
}

public static class AssetResolvers
{
    /// <summary>Built-in resources (<see cref="Resources"/>) and the engine's own defaults.</summary>
    public static IAssetResolver Builtin { get; } = new BuiltinResolver();

    /// <summary>Resolves nothing: every asset reference is broken.</summary>
    public static IAssetResolver None { get; } = new FuncResolver(static (_, _) => null);

    public static IAssetResolver FromFunc(Func<string, Type, EngineObject?> resolve) => new FuncResolver(resolve);

    /// <summary>Asks each resolver in turn; the first answer wins.</summary>
    public static IAssetResolver Chain(params IAssetResolver[] resolvers) => new ChainResolver(resolvers);

    /// <summary>Resolves from a fixed set of assets, matched by name and type.</summary>
    public static IAssetResolver FromAssets(IEnumerable<EngineObject> assets, IAssetResolver? fallback = null)
    {
        var list = assets.ToList();
        return new FuncResolver((name, type) =>
        {
            foreach (var a in list)
                if (a.name == name && type.IsInstanceOfType(a) && EngineObject.IsAlive(a)) return a;
            return fallback?.ResolveAsset(name, type);
        });
    }

    private sealed class FuncResolver(Func<string, Type, EngineObject?> resolve) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string name, Type type) => resolve(name, type);
    }

    private sealed class ChainResolver(IAssetResolver[] resolvers) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string name, Type type)
        {
            foreach (var r in resolvers)
                if (r.ResolveAsset(name, type) is { } found) return found;
            return null;
        }
    }

    private sealed class BuiltinResolver : IAssetResolver
    {
        public EngineObject? ResolveAsset(string name, Type type)
        {
            if (Resources.Load(name, type) is { } found) return found;
            if (type.IsAssignableFrom(typeof(Font)) && name == Font.Default.name) return Font.Default;
            if (type.IsAssignableFrom(typeof(Texture2D)) && name == Texture2D.whiteTexture.name) return Texture2D.whiteTexture;
            // The built-in meshes and shaders, so templates can name them ("Cube", "Lit/Diffuse").
            if (type.IsAssignableFrom(typeof(Mesh)) && Primitives.Find(name) is { } mesh) return mesh;
            if (type.IsAssignableFrom(typeof(Shader)) && Shader.Find(name) is { } shader) return shader;
            return null;
        }
    }
}
