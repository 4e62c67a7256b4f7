using Quaysong.Engine;

namespace ResMgr;

/// <summary>One cached resource: its asset, its reference count, and the loader of the bundle it came from.</summary>
public sealed class ResData
{
    private Action? _onLoadFinish;

    /// <summary>Raised once when the load ends; emptied right after.</summary>
    public event Action? OnLoadFinish
    {
        add => _onLoadFinish += value;
        remove => _onLoadFinish -= value;
    }

    public string Name { get; set; } = "";
    public EngineObject? Asset { get; set; }
    public int RefCount { get; set; }
    public bool IsFinish { get; set; }
    public AssetBundleLoader? Loader { get; set; }

    /// <summary>Changes every time the entry goes back to the pool; pending loads compare it to know the entry is still theirs.</summary>
    public int Serial { get; private set; }

    public void LoadSuccess(AssetBundleLoader? loader, EngineObject? asset)
    {
        Asset = asset;
        Loader = loader;
        IsFinish = true;
        loader?.AddRefResData(Name);
        RaiseFinish();
    }

    public void LoadFailed(AssetBundleLoader? loader)
    {
        Loader = loader;
        IsFinish = true;
        RaiseFinish();
    }

    /// <summary>
    /// Gives back the bundle reference. The asset itself is freed when its bundle closes (forced),
    /// not here: assets are shared objects (a texture is also held by the sprites and instances that
    /// use it), so destroying it now would break those holders.
    /// </summary>
    public void UnLoad()
    {
        Loader?.RemoveRefResData(Name);
    }

    public void Release()
    {
        RefCount = 0;
        Asset = null;
        Loader = null;
        IsFinish = false;
        Name = string.Empty;
        _onLoadFinish = null;
        Serial++;
    }

    private void RaiseFinish()
    {
        var handlers = _onLoadFinish;
        _onLoadFinish = null;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
