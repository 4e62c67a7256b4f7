using Quaysong.Engine;

namespace GameCore;

/// <summary>A component base whose creation, start, enable, disable and destruction handlers do nothing until overridden.</summary>
public abstract class BaseBehaviour : ScriptBehaviour
{
    protected override void Awake() { }
    protected override void Start() { }
    protected override void OnEnable() { }
    protected override void OnDisable() { }
    protected override void OnDestroy() { }
}

/// <summary>Marks its own object to survive scene loads when created.</summary>
public sealed class DontDestroyOnLoad : ScriptBehaviour
{
    protected override void Awake() => EngineObject.DontDestroyOnLoad(gameObject);
}
