using GameCore;
using Quaysong.Engine;

namespace Quaysong.Framework.Helpers;

/// <summary>Assets through the resource facade for the helpers: null (logged once per name) while the facade cannot serve them.</summary>
public static class FacadeAssets
{
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    public static T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    public static EngineObject? Load(string name, Type type)
    {
        try
        {
            return GameLogic.ResourcesManager.Instance.LoadAsset(name, type);
        }
        catch (InvalidOperationException e)
        {
            lock (s_reported)
                if (s_reported.Add(name)) BaseLogger.LogWarning("\"" + name + "\" cannot be loaded: " + e.Message);
            return null;
        }
    }
}
