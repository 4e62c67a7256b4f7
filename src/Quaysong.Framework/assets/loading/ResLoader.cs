using Quaysong.Engine;

namespace ResMgr;

/// <summary>The resource loader interface behind the facades: resources by bare name, reference-counted.</summary>
public abstract class ResLoader
{
    public ResourcePathConfig ResPathConfig = new();

    /// <summary>Why <see cref="Init"/> could not read its configuration, or null when it could.</summary>
    public string? InitError { get; protected set; }

    public abstract void Init();
    public abstract T? LoadAsset<T>(string name) where T : EngineObject;
    public abstract void LoadAssetAsync<T>(string name, Action<string, T?> action) where T : EngineObject;

    /// <summary>The asset of that name that is a <paramref name="type"/>; a name cached under another type is looked up again for this one.</summary>
    public abstract EngineObject? LoadAsset(string name, Type type);
    public abstract void LoadAssetAsync(string name, Type type, Action<string, EngineObject?> action);
    public abstract bool HaveAsset(string assetName);
    public abstract void UnLoadAsset(string name);
    public abstract void ClearFailedMap();
    public abstract void UnLoadUnUseAsset();
    public abstract void UnLoadAll();
    public abstract void Update();
}
