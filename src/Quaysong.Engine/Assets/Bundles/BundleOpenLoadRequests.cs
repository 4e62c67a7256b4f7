namespace Quaysong.Engine;

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is null when the open failed.</summary>
public sealed class BundleOpenRequest : PendingOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void ReportProgress(float value) => progress = value;

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> is null when nothing matched.</summary>
public sealed class BundleLoadRequest : PendingOperation
{
    public EngineObject? asset { get; private set; }

    public EngineObject[] allAssets { get; private set; } = Array.Empty<EngineObject>();

    internal void ReportProgress(float value) => progress = value;

    internal void Finish(EngineObject? loaded, EngineObject[] all)
    {
        asset = loaded;
        allAssets = all;
        Complete();
    }
}
