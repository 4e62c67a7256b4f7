using GameCore;
using Quaysong.Engine.Assets.Bundles;

namespace ResMgr;

/// <summary>Registers the framework's data-asset types with the bundle reader (idempotent).</summary>
public static class FrameworkAssetTypes
{
    public static void EnsureRegistered()
    {
        DataAssets.Register<ResourcePathConfig>();
        DataAssets.Register<StringArrayConfig>();
    }
}
