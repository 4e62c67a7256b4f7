namespace Quaysong.Engine.Platform.Bridge;

/// <summary>
/// The registry of native classes by class name. On the desktop the platform layer registers its
/// implementations at start; tests replace single classes with doubles. Registration is guarded by
/// a lock; calls themselves run on the caller's thread.
/// </summary>
public static class PlatformBridge
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, NativeClass> s_classes = new(StringComparer.Ordinal);

    /// <summary>Registers the class under its name, replacing an earlier registration.</summary>
    public static void Register(NativeClass nativeClass)
    {
        ArgumentNullException.ThrowIfNull(nativeClass);
        lock (s_gate) s_classes[nativeClass.ClassName] = nativeClass;
    }

    /// <summary>Registers the class unless one of that name is present; true when it was added.</summary>
    public static bool RegisterIfAbsent(NativeClass nativeClass)
    {
        ArgumentNullException.ThrowIfNull(nativeClass);
        lock (s_gate) return s_classes.TryAdd(nativeClass.ClassName, nativeClass);
    }

    public static bool Unregister(string className)
    {
        lock (s_gate) return s_classes.Remove(className);
    }

    public static bool IsRegistered(string className)
    {
        lock (s_gate) return s_classes.ContainsKey(className);
    }

    /// <summary>Forgets every class (test hosts).</summary>
    public static void Reset()
    {
        lock (s_gate) s_classes.Clear();
    }

    internal static NativeClass Resolve(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        lock (s_gate)
        {
            if (s_classes.TryGetValue(className, out var c)) return c;
        }
        throw new PlatformException("ClassNotFoundException: " + className);
    }
}

/// <summary>The engine's player class and the current activity it holds.</summary>
public static class PlatformHost
{
    /// <summary>Name of the player class; its static field <see cref="CurrentActivityField"/> is the running activity.</summary>
    public const string ClassName = "com.quaysong.engine.QuaysongPlayer";

    public const string CurrentActivityField = "currentActivity";

    /// <summary>The running activity, read from the player class.</summary>
    public static PlatformObject CurrentActivity
    {
        get
        {
            using var player = new PlatformClass(ClassName);
            return player.GetStatic<PlatformObject>(CurrentActivityField)
                ?? throw new PlatformException("The player class holds no current activity.");
        }
    }
}
