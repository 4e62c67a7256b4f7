namespace Quaysong.Engine.Assets.Bundles;

/// <summary>The open bundles of one engine state, in opening order. Main thread only.</summary>
internal sealed class LoadedBundles
{
    private readonly List<AssetBundle> _open = new();

    public void Add(AssetBundle bundle) => _open.Add(bundle);

    public void Remove(AssetBundle bundle) => _open.Remove(bundle);

    public AssetBundle[] Snapshot() => _open.ToArray();

    public IReadOnlyList<AssetBundle> Open => _open;
}
