namespace Quaysong.Framework.Scripting;

/// <summary>Engine-specific rules of the binding: which objects count as gone, which values travel as tables.</summary>
internal static unsafe class EngineLiveness
{
    public static bool IsGone(object o) => false;

    public static bool AcceptsLuaValues<T>() => typeof(T) == typeof(object);

    public static bool TryPushValue(IntPtr L, object v) => false;
}
