using Quaysong.Engine;
using Quaysong.Engine.Serialization;

namespace ResMgr;

/// <summary>
/// Resource name → project folder and bundle; bundle → dependencies. Written by the content
/// build, read from the bundle "LZMA/ResConfigs". Only the four lists are stored; the maps are
/// rebuilt after reading, and a name or bundle listed twice makes the object invalid.
/// </summary>
public sealed class ResourcePathConfig : DataAsset, ISerializationHooks
{
    public static readonly string[] EmptyStrArray = [];

    public List<string> resPathList = new();
    public List<string> resAbNameList = new();
    public List<ResPathInfo> resInfoList = new();
    public List<AssetBundleInfo> assetBundleList = new();

    [NonSerialized] public Dictionary<string, ResPathInfo> resPathInfoMap = new();
    [NonSerialized] public Dictionary<string, AssetBundleInfo> dependences = new();

    public ResourcePathConfig()
    {
        name = ResConfig.ResourcePathConfigName;
    }

    /// <summary>Packaging side: fills the four stored lists.</summary>
    public void Init(List<string> resList, List<string> abNames, Dictionary<string, ResPathInfo> resInfos, Dictionary<string, AssetBundleInfo> dependences)
    {
        resPathList = resList;
        resAbNameList = abNames;
        resInfoList = resInfos.Values.ToList();
        assetBundleList = dependences.Values.ToList();
    }

    public void OnBeforeSerialize() { }

    /// <summary>Builds the two maps; throws <see cref="InvalidDataException"/> for a name or bundle listed twice.</summary>
    public void OnAfterDeserialize()
    {
        var infos = new Dictionary<string, ResPathInfo>(resInfoList.Count);
        foreach (var info in resInfoList)
            if (!infos.TryAdd(info.resName, info))
                throw new InvalidDataException($"The resource path configuration lists the resource \"{info.resName}\" twice.");
        var deps = new Dictionary<string, AssetBundleInfo>(assetBundleList.Count);
        foreach (var info in assetBundleList)
            if (!deps.TryAdd(info.assetBundleName, info))
                throw new InvalidDataException($"The resource path configuration lists the bundle \"{info.assetBundleName}\" twice.");
        resPathInfoMap = infos;
        dependences = deps;
    }

    /// <summary>Folder + "/" + name + extension; the empty text for an unknown name.</summary>
    public string GetPath(string resName)
    {
        if (resName is null || !resPathInfoMap.TryGetValue(resName, out var info)) return string.Empty;
        if ((uint)info.resPathIndex >= (uint)resPathList.Count) return string.Empty;
        return resPathList[info.resPathIndex] + "/" + resName + info.extension;
    }

    /// <summary>Bundle path + ".ferrox"; the empty text for an unknown name.</summary>
    public string GetABName(string resName)
    {
        if (resName is null || !resPathInfoMap.TryGetValue(resName, out var info)) return string.Empty;
        if ((uint)info.resAbNameIndex >= (uint)resAbNameList.Count) return string.Empty;
        return resAbNameList[info.resAbNameIndex] + ResConfig.ABExtName;
    }

    /// <summary>The bundle's dependencies, or the shared empty array.</summary>
    public string[] GetAllDependencies(string assetBundleName) =>
        assetBundleName is not null && dependences.TryGetValue(assetBundleName, out var info) ? info.dependences : EmptyStrArray;
}
