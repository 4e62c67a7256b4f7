using Quaysong.Engine;

namespace GameCore;

/// <summary>
/// Component singleton: found among the loaded scenes, or created on a new object named with the
/// type's full name ("App" for the hub). The object survives scene loads. Main thread only.
/// </summary>
public abstract class FerroxSingleton<T> : ScriptBehaviour where T : ScriptBehaviour
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is null || !EngineObject.IsAlive(_instance))
            {
                _instance = EngineObject.FindObjectOfType<T>(includeInactive: true);
                if (_instance is null)
                {
                    var holder = new GameObject(typeof(T).FullName ?? typeof(T).Name);
                    _instance = holder.AddComponent<T>();
                }
                if (Application.isPlaying) DontDestroyOnLoad(_instance.gameObject);
                SingletonRegistry.Register(typeof(FerroxSingleton<T>), static () => _instance = null);
            }
            return _instance;
        }
    }

    /// <summary>Whether a live instance is known (reading <see cref="Instance"/> would otherwise create one).</summary>
    public static bool HasInstance => _instance is not null && EngineObject.IsAlive(_instance);
}
