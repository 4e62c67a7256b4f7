/*
 * Lends out clones of poolObjectPrefab from a stack that the constructor fills with initCount of
 * them. NextAvailableObject pops the clone returned most recently, and ReturnObjectToPool
 * deactivates it, pushes it and puts it back under poolRoot. Clones handed out are not tracked, so
 * they come back only if the caller returns them.
 */
using GameCore;
using Quaysong.Engine;

namespace GameLogic;

/// <summary>A named stack of inactive clones of one template, kept under a pool root.</summary>
public sealed class GameObjectPool
{
    public int maxSize;
    public int poolSize;
    public string poolName;
    public bool isAutoCreate;
    public Transform? poolRoot;
    public GameObject poolObjectPrefab;
    private readonly Stack<GameObject> availableObjStack = new();

    public GameObjectPool(string poolName, GameObject poolObjectPrefab, int initCount, Transform? pool, bool isAutoCreate)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        poolSize = initCount;
        poolRoot = pool;
        this.isAutoCreate = isAutoCreate;
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public int AvailableCount => availableObjStack.Count;

    public GameObject NewObjectInstance() => EngineObject.Instantiate(poolObjectPrefab);

    public void AddObjectToPool(GameObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.transform.SetParent(poolRoot, false);
    }

    public GameObject? NextAvailableObject(bool isActive)
    {
        if (availableObjStack.Count == 0)
        {
            if (!isAutoCreate)
            {
                BaseLogger.LogError("No object available & cannot grow pool: " + poolName);
                return null;
            }
            // Going through AddObjectToPool gives the new clone the same inactive state and parent
            // as the others, and guarantees that the Pop below finds an element.
            AddObjectToPool(NewObjectInstance());
        }
        var go = availableObjStack.Pop();
        go.SetActive(isActive);
        return go;
    }

    public void ReturnObjectToPool(string pool, GameObject po)
    {
        // On a name mismatch the object is left untouched: neither deactivated nor pushed.
        if (pool == poolName) AddObjectToPool(po);
        else BaseLogger.LogErrorFormat("Trying to add object to incorrect pool {0} ", poolName);
    }

    /// <summary>Destroys the free objects; those handed out are left alone.</summary>
    public void ClearGameObjectPool()
    {
        // A free clone may have been destroyed elsewhere while on the stack, so only live ones are
        // destroyed. The pool stays usable afterwards, growing on demand if isAutoCreate is set.
        foreach (var go in availableObjStack)
            if (EngineObject.IsAlive(go)) EngineObject.Destroy(go);
        availableObjStack.Clear();
    }
}

/// <summary>Authored description of a pool; nothing reads it at run time.</summary>
[Serializable]
public sealed class PoolInfo
{
    public string poolName = "";
    public GameObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
