using GameCore;
using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>The resource facade of framework code and the scripts (<c>App.ResMgr</c>).</summary>
public sealed class ResourcesManager : Singleton<ResourcesManager>
{
    public bool isLoading;
    private readonly ResMgr.ResourcesManager resMgr;

    public ResourcesManager()
    {
        resMgr = ResMgr.ResourcesManager.Instance;
    }

    /// <summary>Copies the path roots, starts the resource system in bundle mode or development mode.</summary>
    public void Initialize(bool isReleaseVer)
    {
        ResMgr.ResConfig.PersistentDataPath = AppConst.PersistentDataPath;
        ResMgr.ResConfig.StreamPath = AppConst.StreamPath;
        resMgr.Init(isReleaseVer);
        BaseLogger.LogFormat("================>ResourcesManager.Initialize,isReleaseVer:{0}", isReleaseVer ? "True" : "False");
    }

    /// <summary>The loader behind the facade (null before <see cref="Initialize"/>).</summary>
    public ResMgr.ResLoader? Loader => resMgr.Loader?.Loader;

    public EngineObject? LoadAsset(string assetName) => resMgr.LoadAsset(assetName);
    public T? LoadAsset<T>(string assetName) where T : EngineObject => resMgr.LoadAsset<T>(assetName);
    /// <summary>The asset of that name that is a <paramref name="type"/> (a sprite rather than its texture), or null.</summary>
    public EngineObject? LoadAsset(string assetName, Type type) => resMgr.LoadAsset(assetName, type);
    /// <summary>For the scripts: when the load ends, calls <paramref name="luaFunction"/> with (name, asset or nil) if it is still alive, then releases it.</summary>
    public void LoadAssetAsync(string assetName, LuaFunction? luaFunction)
    {
        resMgr.LoadAssetAsync(assetName, (name, asset) =>
        {
            if (luaFunction is null) return;
            try
            {
                if (luaFunction.IsAlive) luaFunction.Call(name, asset);
            }
            catch (LuaException e)
            {
                ScriptErrors.Report(e, "asset callback of " + name);
            }
            finally
            {
                luaFunction.Dispose();
            }
        });
    }

    /// <summary>For the scripts: as the untyped form, for the asset of that name that is a <paramref name="type"/>.</summary>
    public void LoadAssetAsync(string assetName, Type type, LuaFunction? luaFunction)
    {
        resMgr.LoadAssetAsync(assetName, type, (name, asset) =>
        {
            if (luaFunction is null) return;
            try
            {
                if (luaFunction.IsAlive) luaFunction.Call(name, asset);
            }
            catch (LuaException e)
            {
                ScriptErrors.Report(e, "asset callback of " + name);
            }
            finally
            {
                luaFunction.Dispose();
            }
        });
    }

    public void LoadAssetAsync(string assetName, Action<string, EngineObject?> action) => resMgr.LoadAssetAsync(assetName, action);
    public void LoadAssetAsync(string assetName, Type type, Action<string, EngineObject?> action) => resMgr.LoadAssetAsync(assetName, type, action);
    public void LoadAssetAsync<T>(string assetName, Action<string, T?> action) where T : EngineObject => resMgr.LoadAssetAsync(assetName, action);
    public void UnLoadAsset(string assetName) => resMgr.UnLoadAsset(assetName);
    public void UnLoadGame() => resMgr.UnLoadAll();
    public void UnLoadAll() => resMgr.UnLoadAll();
    public void UnLoadUnUseAssetAndAssetBundle() => resMgr.UnLoadUnUseAssetAndAssetBundle();
    public bool HaveAsset(string asset) => resMgr.HaveAsset(asset);
    public void Reset() { }
}
