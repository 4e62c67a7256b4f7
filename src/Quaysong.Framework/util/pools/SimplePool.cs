using Quaysong.Engine;

namespace GameCore;

/// <summary>
/// Clones of one template, reused: objects handed out are kept in hand-out order, free ones in
/// return order, and the one returned longest ago is handed out first. Main thread only.
/// </summary>
public sealed class SimplePool
{
    public Action<GameObject>? OnGetOne;
    public Action<GameObject>? OnCollectOne;
    private GameObject? prefab;
    private readonly List<GameObject> useList = new();
    private readonly List<GameObject> unUseList = new();

    public SimplePool(GameObject? prefab)
    {
        this.prefab = prefab;
        if (prefab is null) BaseLogger.LogError("Prefab is null!");
    }

    public List<GameObject> UseList => useList;

    public GameObject? GetOne(bool active)
    {
        GameObject obj;
        if (unUseList.Count > 0)
        {
            obj = unUseList[0];
            unUseList.RemoveAt(0);
        }
        else
        {
            if (prefab is null || !EngineObject.IsAlive(prefab))
            {
                BaseLogger.LogError("Prefab is null!");
                return null;
            }
            obj = EngineObject.Instantiate(prefab);
        }
        useList.Add(obj);
        obj.SetActive(active);
        OnGetOne?.Invoke(obj);
        return obj;
    }

    public T? GetOne<T>(bool active) where T : class => GetOne(active)?.GetComponent<T>();

    /// <summary>Takes back an object this pool handed out (deactivated whatever <paramref name="isActive"/> says); others are ignored.</summary>
    public void CollectOne(GameObject gameObj, bool isActive)
    {
        if (!useList.Remove(gameObj)) return;
        unUseList.Add(gameObj);
        if (EngineObject.IsAlive(gameObj)) gameObj.SetActive(false);
        OnCollectOne?.Invoke(gameObj);
    }

    public void CollectAll(bool isActive)
    {
        while (useList.Count > 0) CollectOne(useList[0], isActive);
    }

    public void HideAllUnUse()
    {
        foreach (var obj in unUseList)
            if (EngineObject.IsAlive(obj)) obj.SetActive(false);
    }

    public void Dispose()
    {
        prefab = null;
        foreach (var obj in useList) EngineObject.Destroy(obj);
        foreach (var obj in unUseList) EngineObject.Destroy(obj);
        useList.Clear();
        unUseList.Clear();
    }
}
