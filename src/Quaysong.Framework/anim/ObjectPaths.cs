using Quaysong.Engine;

/// <summary>The slash path of a scene object, for log lines that must say which object is at fault.</summary>
internal static class ObjectPaths
{
    public static string Of(Transform? t)
    {
        if (t is null || !EngineObject.IsAlive(t)) return "(destroyed)";
        var names = new Stack<string>();
        for (var p = t; p is not null; p = p.parent) names.Push(p.name);
        return string.Join("/", names);
    }

    public static string Of(Component c) => EngineObject.IsAlive(c) ? Of(c.transform) : "(destroyed)";
}
