using GameCore;

/// <summary>The recycling behind the action chains.</summary>
public static class ActionCustom
{
    /// <summary>
    /// A stack of free objects of one class: <see cref="Get"/> reuses one or makes a new one,
    /// <see cref="Release"/> puts it back. Once warm, getting and releasing allocate nothing.
    /// </summary>
    public sealed class ObjectPool<T> where T : class, new()
    {
        public readonly Stack<T> stack;
        public int countAll;

        public ObjectPool(int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            stack = new Stack<T>(count);
        }

        public int countInactive => stack.Count;

        public int countActive => countAll - countInactive;

        public T Get()
        {
            if (stack.TryPop(out var element)) return element;
            countAll++;
            return new T();
        }

        public void Release(T element)
        {
            if (stack.Count > 0 && ReferenceEquals(stack.Peek(), element))
            {
                BaseLogger.LogError("Internal error. Trying to destroy object that is already released to pool.");
                return;
            }
            stack.Push(element);
        }
    }
}
