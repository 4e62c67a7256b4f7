using GameCore;
using Quaysong.Engine;
using System.Numerics;

namespace GameLogic;

/// <summary>
/// Registry of named pools of clones (kept under the child object "ObjectPool") and of typed
/// plain-object pools keyed by the pooled type.
/// </summary>
public sealed class ObjectPoolManager : FerroxSingleton<ObjectPoolManager>
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<Type, object> m_ObjectPools = new();
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new();

    private Transform PoolRoot
    {
        get
        {
            if (m_PoolRootObject is null || !EngineObject.IsAlive(m_PoolRootObject))
            {
                var root = new GameObject("ObjectPool");
                root.transform.SetParent(transform, false);
                root.transform.localScale = Vector3.One;
                root.transform.localPosition = Vector3.Zero;
                m_PoolRootObject = root.transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Builds a pool of clones and registers it, replacing a pool of that name (whose objects stay where they are).</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, GameObject prefab, bool isAutoCreate)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, PoolRoot, isAutoCreate);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    public GameObject? Get(string poolName, bool isActive)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            BaseLogger.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject(isActive);
        if (result is null) BaseLogger.LogError("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    public void Release(string poolName, GameObject go)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            BaseLogger.LogWarning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }

    public void DestoryAllObjectPool() => m_ObjectPools.Clear();

    public void DestoryAllGameObjectPool()
    {
        foreach (var pool in m_GameObjectPools.Values) pool.ClearGameObjectPool();
    }

    public void Reset() { }

    // ---- Typed plain-object pools, one per pooled type ----

    /// <summary>Creates (or replaces) the pool of <typeparamref name="T"/> with these hooks.</summary>
    public GameCore.ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class, new()
    {
        var pool = new GameCore.ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T)] = pool;
        return pool;
    }

    public GameCore.ObjectPool<T>? GetPool<T>() where T : class, new() =>
        m_ObjectPools.TryGetValue(typeof(T), out var pool) ? (GameCore.ObjectPool<T>)pool : null;

    /// <summary>An object from the pool of <typeparamref name="T"/>, which is created without hooks when missing.</summary>
    public T Get<T>() where T : class, new() => (GetPool<T>() ?? CreatePool<T>(null, null)).Get();

    public void Release<T>(T obj) where T : class, new() => (GetPool<T>() ?? CreatePool<T>(null, null)).Release(obj);
}
