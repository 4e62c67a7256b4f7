/*
 * Holds an object's placement relative to its parent and the links of the object tree, and derives
 * world values by walking up the parents on each read. The placement setters here lead to
 * TouchTree, which raises Version on the whole subtree, because moving a parent also changes its
 * descendants' world values. SetParent does ordinary moves within the tree: it checks, relinks,
 * restores the world placement, notifies, and then activates or deactivates the object. Each link
 * is stored twice, in the child's _parent and the parent's _children, and both must change
 * together.
 */
using System.Numerics;

namespace Quaysong.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, and the object tree itself.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal List<Transform> Children => _children;

    /// <summary>Bumped on every change of this transform or its place in the tree; lets caches of derived values notice.</summary>
    public int Version { get; private set; }

    internal void Touch() => Version++;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{name} has {_children.Count} children; index {index} is out of range.");
        return _children[index];
    }

    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        // Depth first, parents before children. Indexing the live list lets children change during
        // the walk without the exception a foreach over it would throw.
        for (int i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants()) yield return d;
    }

    /// <summary>Finds a descendant by a slash path of names ("Panel/Buttons/Ok"); inactive objects included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        // Empty parts are dropped, so "/A//B/" equals "A/B" and "/" gives this transform. Only the
        // first child with a matching name is followed; a later sibling of the same name is not
        // tried.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "..") { t = t._parent; if (t is null) return null; continue; }
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public Transform? FindChild(string path) => Find(path);

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent relies on
        // that to refuse an object as its own parent.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // A destroyed parent would hide this object from every scene without destroying it.
        if (newParent is not null && newParent.IsDestroyed)
            throw new InvalidOperationException($"Cannot move {name} under {newParent.name}: that object was destroyed.");
        if (newParent == _parent && newParent is not null) return;
        // A loop in the tree would make each walk up the parents endless.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make {newParent.name} the parent of its own ancestor {name}.");
        // World matrix and active state both depend on the ancestors, so they are read before the
        // link changes.
        Matrix4x4 world = worldPositionStays ? localToWorldMatrix : default;
        bool wasActive = gameObject.activeInHierarchy;
        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = newParent;
        if (newParent is null) Runtime.EngineState.Current.Scenes.AdoptRoot(gameObject, oldParent?.gameObject.scene);
        else
        {
            Runtime.EngineState.Current.Scenes.ReleaseRoot(gameObject);
            newParent._children.Add(this);
        }
        // Uses the new _parent, so it must follow the relink. Under an unrotated, unscaled parent
        // at x = 5, an object at world x = 7 gets local x = 2. It writes without raising Version,
        // which TouchTree does below.
        if (worldPositionStays) SetWorldMatrix(world);
        OnParentChanged();
        TouchTree();
        bool nowActive = gameObject.activeInHierarchy;
        // Activity is inherited, so a move can switch the object on or off. Lifecycle is called
        // only on a real change, once the tree is consistent.
        if (wasActive != nowActive)
        {
            if (nowActive) Runtime.Lifecycle.Activate(gameObject);
            else Runtime.Lifecycle.Deactivate(gameObject, selfAlreadyInactive: true);
        }
    }

    /// <summary>
    /// Cuts both sides of the link without making the object a root, raising Version or sending
    /// activity changes, unlike SetParent(null).
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private protected virtual void OnParentChanged() { }

    internal void TouchTree()
    {
        Version++;
        foreach (var c in _children) c.TouchTree();
    }

    /// <summary>
    /// IndexOf yields a number, never null, so the right side runs only when there is no parent.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? Runtime.EngineState.Current.Scenes.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { Runtime.EngineState.Current.Scenes.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The clamp sees the list after removal: among 4 siblings, int.MaxValue becomes 3, the
        // last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.TouchTree();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // SetParent removes each child from _children, so the loop runs over a copy.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    // ---- placement --------------------------------------------------------------------------

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; TouchTree(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); TouchTree(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; TouchTree(); }
    }

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// Vectors multiply from the left here, so scale applies first, then rotation, then
    /// translation. The position comes from the virtual property, so an override takes effect.
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix => _parent is null ? localMatrix : localMatrix * _parent.localToWorldMatrix;

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale, yields identity; setting
    /// position under such a parent then stores the value unchanged as local.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent is null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // Quaternion products apply the right factor first, so the parent stands on the left,
        // opposite to the matrix order above.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// Multiplies per axis and ignores rotation. With a parent scale of (2,1,1) and a child turned
    /// 90 degrees about Z, x still reads 2 although the child's x axis lies along the parent's
    /// unscaled y.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// The delta is turned by the local rotation, so it runs along the object's own axes; the
    /// parent's scale still affects the world distance.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition += Vector3.Transform(delta, _localRotation);
    public void Rotate(Vector3 euler) => localRotation = _localRotation * EulerMath.FromEuler(euler);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPosition = pos;
        localRotation = rot;
    }

    private void SetWorldMatrix(Matrix4x4 world)
    {
        var local = _parent is null ? world : world * _parent.worldToLocalMatrix;
        // Decompose fails on a matrix that is not plain scale, rotation and translation, for
        // example a sheared one. Only the translation is then taken, and the old rotation and
        // scale stay.
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            _localScale = s;
            _localRotation = r;
            SetLocalPositionRaw(t);
        }
        else SetLocalPositionRaw(local.Translation);
    }

    private protected virtual void SetLocalPositionRaw(Vector3 p) => _localPosition = p;

    /// <summary>
    /// Puts this transform in the other's place, in the same sibling slot, and takes over its
    /// children. The other must still be in its parent's list, since IndexOf would otherwise give
    /// -1 and the indexer would throw.
    /// </summary>
    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(other)] = this;
        _children.AddRange(other._children);
        foreach (var c in _children) c._parent = this;
        other._children.Clear();
    }

    private protected override void OnDestroyRequested()
        => throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
}
