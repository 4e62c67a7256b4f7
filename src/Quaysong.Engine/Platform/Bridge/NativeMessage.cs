using System.Reflection;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Platform.Bridge;

/// <summary>
/// Messages from the native side to a named method of a named scene object, with one text. They
/// may be sent from any thread; each is delivered on the main thread at the start of the next
/// frame to every behaviour on the object that has a method of that name taking one text (or none).
/// </summary>
public static class NativeMessage
{
    private const BindingFlags MethodFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Send(string objectName, string methodName, string? message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var queue = EngineState.Current.MainQueue;
        queue.Post(() => Deliver(objectName, methodName, message ?? ""));
    }

    /// <summary>Delivers at once (main thread); false when no object or no receiver was found.</summary>
    public static bool Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning($"Native message {methodName}: no scene object named \"{objectName}\".");
            return false;
        }
        bool received = false;
        foreach (var behaviour in target.GetComponents<ScriptBehaviour>())
        {
            var method = FindReceiver(behaviour.GetType(), methodName);
            if (method is null) continue;
            received = true;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 1 ? [message] : null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Debug.LogException(e.InnerException, behaviour);
            }
        }
        if (!received) Debug.LogWarning($"Native message {methodName} to \"{objectName}\" has no receiver.");
        return received;
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(ScriptBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(MethodFlags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
