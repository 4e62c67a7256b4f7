/*
 * Reuses plain objects: Get pops a free one or constructs one, and Release runs the return hook
 * and pushes it back. ListPool and HashSetPool each wrap one static pool per element type, with
 * clearing as the return hook.
 */
using Quaysong.Framework.Platform;

namespace GameCore;

/// <summary>A stack of reusable plain objects with hooks run on hand-out and on return. Main thread only.</summary>
public class ObjectPool<T> where T : new()
{
    internal const string DoubleReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public int countAll { get; private set; }
    /// <summary>
    /// Works because countAll grows only when Get constructs: three Gets on a new pool and one
    /// Release give 3 - 1 = 2.
    /// </summary>
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
        }
        // Runs for newly constructed objects as well as reused ones.
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        // Compares with the top of the stack only, which catches the same object released twice in
        // a row, before the hook runs again.
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            EngineLog.Error(DoubleReleaseMessage, null);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}

/// <summary>Reusable lists; a released list comes back empty.</summary>
public static class ListPool<T>
{
    /// <summary>
    /// Clearing on release, not on Get, keeps a pooled list from holding on to its former elements.
    /// </summary>
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, l => l.Clear());

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}

/// <summary>Reusable hash sets; a released set comes back empty.</summary>
public static class HashSetPool<T>
{
    private static readonly ObjectPool<HashSet<T>> s_ListPool = new(null, s => s.Clear());

    public static HashSet<T> Get() => s_ListPool.Get();

    public static void Release(HashSet<T> toRelease) => s_ListPool.Release(toRelease);
}
