/*
 * Forwards static calls to one shared bus in s_inst. Every call reads the field afresh because the
 * registered reset replaces the bus, leaving old handlers and queued deliveries behind. Deliveries
 * queued by dispatchAsync wait until updateEvent runs.
 */
using GameCore;

namespace GameLogic;

/// <summary>The process-wide event bus, with static entry points for the scripts.</summary>
public sealed class GlobalEvent : GameEvent
{
    private static GlobalEvent s_inst = Create();

    public static GlobalEvent inst => s_inst;

    private static GlobalEvent Create()
    {
        // Runs once, with the field's initializer; the callback assigns the field directly, so a
        // reset does not register itself again.
        SingletonRegistry.RegisterStaticReset(static () => s_inst = new GlobalEvent());
        return new GlobalEvent();
    }

    public static void add(string type, GameEventHandler handler, bool isUseOnce) => s_inst.AddEvent(type, handler, isUseOnce);

    public static void remove(string type, GameEventHandler handler) => s_inst.RemoveEvent(type, handler);

    public static void remove(string type) => s_inst.RemoveEvent(type);

    public static void remove() => s_inst.RemoveEvent();

    public static void dispatch(string type, params object?[]? args) => s_inst.DispatchEvent(type, args);

    /// <summary>
    /// Handlers are picked now, not at delivery: one removed before updateEvent still gets the
    /// queued call.
    /// </summary>
    public static void dispatchAsync(string type, params object?[]? args) => s_inst.DispatchAsyncEvent(type, args);

    public static bool hasEvent(string type) => s_inst.HasEvent(type);

    public static void updateEvent() => s_inst.UpdateEvent();

    public static void AddLuaEvent(string eName, GameEventHandler? handler)
    {
        // A null handler would otherwise enter the list and throw at dispatch.
        if (handler is null)
        {
            BaseLogger.LogError("AddLuaEvent Failed! Invalid Handler");
            return;
        }
        add(eName, handler, false);
    }

    public static void RemoveLuaEvent(string eName, GameEventHandler handler) => remove(eName, handler);

    public static void DispatchLuaEvent(string eName, params object?[]? args) => dispatch(eName, args);
}
