namespace Quaysong.Engine.Interaction;

/// <summary>Base of the UI and event-system components.</summary>
public abstract class WidgetBehaviour : ScriptBehaviour
{
    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;
}
