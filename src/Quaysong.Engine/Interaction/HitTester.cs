namespace Quaysong.Engine.Interaction;

/// <summary>Finds what lies under a pointer; the interaction hub asks every enabled hit tester.</summary>
public abstract class HitTester : WidgetBehaviour
{
    public abstract void HitTest(PointerData eventData, List<PointerHit> resultAppendList);

    /// <summary>The canvas sorting order of what this hit tester hits.</summary>
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    protected internal override void OnEnable() => UIRegistry.Current.HitTesters.Add(this);
    protected internal override void OnDisable() => UIRegistry.Current.HitTesters.Remove(this);
}
