namespace ResMgr;

/// <summary>One bundle's dependencies: bundle paths in lower case with extension.</summary>
[Serializable]
public sealed class AssetBundleInfo
{
    public string assetBundleName = "";
    public string[] dependences = [];

    public AssetBundleInfo() { }

    public AssetBundleInfo(string assetBundleName, string[] dependences)
    {
        this.assetBundleName = assetBundleName;
        this.dependences = dependences;
    }
}
