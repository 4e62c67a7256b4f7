using Quaysong.Engine;

namespace ResMgr;

/// <summary>The end-of-open event of a loader; listeners take the loader. A throwing listener does not stop the others.</summary>
public sealed class ABLoaderEvent
{
    private readonly List<Action<AssetBundleLoader>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<AssetBundleLoader> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<AssetBundleLoader> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(AssetBundleLoader loader)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(loader); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
