using Quaysong.Engine;

namespace GameCore;

/// <summary>
/// Component singleton that registers itself when created; a second live one destroys itself.
/// The registered one gets <see cref="OnSingletonInit"/> and survives scene loads.
/// </summary>
public abstract class SingletonMono<T> : ScriptBehaviour where T : SingletonMono<T>
{
    private static T? _instance;
    private bool _duplicateToDestroy;

    public static T instance
    {
        get
        {
            if (_instance is null || !EngineObject.IsAlive(_instance))
            {
                // Adding the component runs Awake, which registers it.
                var created = new GameObject(typeof(T).Name).AddComponent<T>();
                _instance ??= created;
            }
            return _instance;
        }
    }

    public static bool HasInstance => _instance is not null && EngineObject.IsAlive(_instance);

    // Sealed: registration must run for every instance; subclasses use OnSingletonInit.
    protected sealed override void Awake()
    {
        if (_instance is not null && EngineObject.IsAlive(_instance) && !ReferenceEquals(_instance, this))
        {
            _duplicateToDestroy = true;
            Destroy(gameObject);
            return;
        }
        _instance = (T)this;
        SingletonRegistry.Register(typeof(SingletonMono<T>), static () => _instance = null);
        OnSingletonInit();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Runs once on the registered instance, when it is created.</summary>
    protected virtual void OnSingletonInit() { }

    protected override void OnDestroy()
    {
        if (_duplicateToDestroy) return;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
