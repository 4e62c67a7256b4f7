using System.Globalization;

namespace Quaysong.Engine.Platform.Bridge;

/// <summary>
/// A native object reached across the bridge. Methods are called by name with an argument list;
/// the result type named by the call is part of the signature matched on the native side.
/// </summary>
public class PlatformObject : IDisposable
{
    private readonly NativeInstance? _instance;

    /// <summary>Constructs a new native object of the named class.</summary>
    public PlatformObject(string className, params object?[] args)
    {
        var nativeClass = PlatformBridge.Resolve(className);
        _instance = nativeClass.ConstructInstance(args ?? []);
        ClassName = className;
    }

    /// <summary>Wraps an object made by the native side.</summary>
    public PlatformObject(NativeInstance instance)
    {
        _instance = instance ?? throw new ArgumentNullException(nameof(instance));
        ClassName = instance.ClassName;
    }

    private protected PlatformObject(string className, bool isClass)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The native side of this object, or null for a class handle.</summary>
    public NativeInstance? Instance => _instance;

    public void Call(string methodName, params object?[] args) => Host.Invoke(methodName, typeof(void), args);

    public T Call<T>(string methodName, params object?[] args) => Convert<T>(Host.Invoke(methodName, typeof(T), args));

    public T Get<T>(string fieldName) => Convert<T>(RequireInstance().GetField(fieldName));

    public void CallStatic(string methodName, params object?[] args) => PlatformBridge.Resolve(ClassName).Invoke(methodName, typeof(void), args);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        Convert<T>(PlatformBridge.Resolve(ClassName).Invoke(methodName, typeof(T), args));

    public T GetStatic<T>(string fieldName) => Convert<T>(PlatformBridge.Resolve(ClassName).GetStatic(fieldName));

    private protected virtual NativeMethodHost Host => RequireInstance();

    private NativeInstance RequireInstance() =>
        _instance ?? throw new PlatformException($"{ClassName} is a class handle; call its static methods.");

    public virtual void Dispose() { }

    public override string ToString() => ClassName;

    internal static T Convert<T>(object? value)
    {
        if (value is null)
        {
            if (default(T) is null) return default!;
            throw new PlatformException($"The native side answered null where {typeof(T).Name} was expected.");
        }
        if (value is T typed) return typed;
        if (value is NativeInstance instance && typeof(T) == typeof(PlatformObject)) return (T)(object)new PlatformObject(instance);
        if (value is IConvertible && typeof(T).IsPrimitive)
            return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        throw new PlatformException($"The native side answered {value.GetType().Name} where {typeof(T).Name} was expected.");
    }
}

/// <summary>A handle on a native class: its static methods and fields.</summary>
public sealed class PlatformClass : PlatformObject
{
    public PlatformClass(string className) : base(className, isClass: true)
    {
        // Fails at once for an unknown class, as opening a missing native class does.
        PlatformBridge.Resolve(className);
    }

    private protected override NativeMethodHost Host => PlatformBridge.Resolve(ClassName);
}
