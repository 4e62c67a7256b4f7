namespace Quaysong.Engine.Interaction;

/// <summary>Finds what lies under a pointer; the event system asks every enabled raycaster.</summary>
public abstract class HitTester : WidgetBehaviour
{
    public abstract void Raycast(PointerData eventData, List<PointerHit> resultAppendList);

    /// <summary>The canvas sorting order of what this raycaster hits.</summary>
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    protected internal override void OnEnable() => UIRegistry.Current.Raycasters.Add(this);
    protected internal override void OnDisable() => UIRegistry.Current.Raycasters.Remove(this);
}
