using System.Numerics;
using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>
/// Fades, disables and hides from the pointer a whole subtree: alpha multiplies the graphics
/// below, interactable gates the widgets below, blocksHits lets the pointer through.
/// Nested groups combine unless one ignores its parents.
/// </summary>
[OnePerObject]
public sealed class WidgetGroup : WidgetBehaviour, IHitFilter
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _ignoreParentGroups;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            NotifySelectables();
        }
    }

    public bool blocksHits { get; set; } = true;

    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            NotifySelectables();
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint) => blocksHits;

    protected internal override void OnEnable() => NotifySelectables();
    protected internal override void OnDisable() => NotifySelectables();

    private void NotifySelectables()
    {
        if (IsDestroyed) return;
        foreach (var s in gameObject.GetComponentsInChildren<Selectable>(true)) s.OnWidgetGroupChanged();
    }

    /// <summary>Whether the groups above a transform allow interaction.</summary>
    internal static bool AllowsInteraction(Transform start)
    {
        for (var t = start; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is not WidgetGroup g || !g.enabled || g.IsDestroyed) continue;
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
