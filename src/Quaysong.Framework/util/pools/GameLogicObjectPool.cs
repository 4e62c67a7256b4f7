using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>
/// A pool that only hands out what was released to it; <see cref="Get"/> on an empty pool gives the
/// type's default (null for reference types) rather than inventing an object.
/// </summary>
public class ObjectPool<T>
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    private int _handedOut;

    /// <summary>Objects this pool knows: the free ones and those handed out.</summary>
    public int countAll => countInactive + _handedOut;
    public int countActive => _handedOut;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T? Get()
    {
        if (m_Stack.Count == 0) return default;
        var element = m_Stack.Pop();
        _handedOut++;
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            EngineLog.Error(GameCore.ObjectPool<object>.DoubleReleaseMessage, null);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        if (_handedOut > 0) _handedOut--;
    }
}
