using System.Collections.Concurrent;
using System.Reflection;

namespace Quaysong.Engine.Animation;

/// <summary>
/// Hands a clip event to the behaviours on the animator's object: a component implementing
/// <see cref="IClipEventReceiver"/> gets every event; any other behaviour gets a call of its method
/// named like the event's function, taking nothing, a string, a float, an int or the
/// <see cref="ClipEvent"/>.
/// </summary>
internal static class ClipEventDelivery
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Whether any component took the event.</summary>
    public static bool Deliver(GameObject go, ClipEvent e)
    {
        bool taken = false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ScriptBehaviour b || !EngineObject.IsAlive(b)) continue;
            if (b is IClipEventReceiver receiver)
            {
                taken = true;
                Receive(b, receiver, e);
                continue;
            }
            var method = s_methods.GetOrAdd((b.GetType(), e.Function), static k => Find(k.Item1, k.Item2));
            if (method is null) continue;
            taken = true;
            Call(b, method, e);
        }
        return taken;
    }

    // Calls sit in methods of their own: a lambda here would allocate its closure for every component looked at.
    private static void Receive(ScriptBehaviour b, IClipEventReceiver receiver, ClipEvent e)
    {
        try { receiver.OnClipEvent(e); }
        catch (Exception x) { Debug.LogException(x, b); }
    }

    private static void Call(ScriptBehaviour b, MethodInfo method, ClipEvent e)
    {
        var p = method.GetParameters();
        object?[]? args = p.Length == 0 ? null : [Argument(p[0].ParameterType, e)];
        try { method.Invoke(b, args); }
        catch (TargetInvocationException x) { Debug.LogException(x.InnerException ?? x, b); }
        catch (Exception x) { Debug.LogException(x, b); }
    }

    private static object? Argument(Type type, ClipEvent e)
    {
        if (type == typeof(string)) return e.Parameter;
        if (type == typeof(float)) return e.Number;
        if (type == typeof(int)) return (int)e.Number;
        return e;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(ScriptBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var p = m.GetParameters();
                if (p.Length == 0) return m;
                if (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(float) || p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(ClipEvent)))
                    return m;
            }
        }
        return null;
    }
}
