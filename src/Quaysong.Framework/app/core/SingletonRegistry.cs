namespace GameCore;

/// <summary>
/// Keeps one reset action per singleton type that has been created, so a host (or a test)
/// can start over from a process with no managers.
/// </summary>
public static class SingletonRegistry
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<Type, Action> s_resets = new();
    private static readonly List<Action> s_extraResets = new();

    internal static void Register(Type key, Action reset)
    {
        lock (s_gate) s_resets[key] = reset;
    }

    /// <summary>Registers static state outside the singleton bases (caches, flags) to be cleared by <see cref="ResetAll"/>.</summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (s_gate)
        {
            if (!s_extraResets.Contains(reset)) s_extraResets.Add(reset);
        }
    }

    /// <summary>Forgets every singleton instance and clears registered static state. Meant for test hosts and full restarts of the engine.</summary>
    public static void ResetAll()
    {
        Action[] actions;
        lock (s_gate)
        {
            actions = s_resets.Values.Concat(s_extraResets).ToArray();
            s_resets.Clear();
        }
        foreach (var reset in actions) reset();
    }
}
