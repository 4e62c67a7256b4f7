using GameCore;
using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// The per-frame hub: runs the registered callbacks once per frame in registration order, and
/// keeps the player's id for the scripts. Survives scene loads.
/// </summary>
public sealed class GameManager : FerroxSingleton<GameManager>
{
    public Action? UpdateAction;
    public string uid = "";

    private Action? _cachedFor;
    private Delegate[] _cachedList = Array.Empty<Delegate>();

    public void AddUpdateEvent(Action? updateEvent)
    {
        if (updateEvent is null) return;
        UpdateAction += updateEvent;
    }

    /// <summary>Removes the last registration of the callback; the others stay.</summary>
    public void RemoveUpdateEvent(Action? updateEvent)
    {
        if (updateEvent is null || UpdateAction is null) return;
        UpdateAction -= updateEvent;
    }

    public string GetUid() => uid;

    public void SetUid(string uid) => this.uid = uid ?? "";

    public void Restart() { }

    public void Reset() { }

    protected override void Awake() => EngineObject.DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        var current = UpdateAction;
        if (current is null) return;
        if (!ReferenceEquals(current, _cachedFor))
        {
            _cachedFor = current;
            _cachedList = current.GetInvocationList();
        }
        // One failing callback is logged and does not keep the others from their frame.
        foreach (var callback in _cachedList)
        {
            try
            {
                ((Action)callback)();
            }
            catch (Exception e)
            {
                Debug.LogException(e, this);
            }
        }
    }

    protected override void OnDestroy() => AppRoad.Shutdown.Run();
}
