namespace GameCore;

/// <summary>
/// Plain-object singleton: created on first read of <see cref="Instance"/> under a per-type lock,
/// so it is safe to reach from any thread.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref _instance);
            if (existing is not null) return existing;
            lock (_lock)
            {
                // A throwing constructor leaves the lock released and the slot empty; the exception reaches the caller.
                if (_instance is null)
                {
                    var created = Create();
                    SingletonRegistry.Register(typeof(Singleton<T>), ResetInstance);
                    Volatile.Write(ref _instance, created);
                }
                return _instance;
            }
        }
    }

    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // Report the constructor's own exception, not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>Whether the instance has been created (reading <see cref="Instance"/> would create it).</summary>
    public static bool HasInstance => Volatile.Read(ref _instance) is not null;

    internal static void ResetInstance()
    {
        lock (_lock) Volatile.Write(ref _instance, null);
    }
}
