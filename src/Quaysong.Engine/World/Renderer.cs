using System.Numerics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine;

/// <summary>Told just before its object's renderer is drawn by a camera (once per camera and frame).</summary>
public interface IBeforeDrawReceiver
{
    void OnBeforeDraw(Camera camera);
}

/// <summary>
/// Something a camera draws: a material (shared, or an instance of its own once
/// <see cref="material"/> is read), a sorting layer and order, a box in world space, and an
/// optional property block that overrides material values for this renderer alone.
/// </summary>
public abstract class Renderer : ScriptBehaviour, Animation.IVisibilitySource
{
    private Material? _shared;
    private Material? _instance;
    private PropertyBlock? _block;
    private int _lastVisibleFrame = -1;
    private readonly List<IBeforeDrawReceiver> _receivers = new(2);

    /// <summary>The material as stored; several renderers may share it.</summary>
    public Material? sharedMaterial
    {
        get => _shared;
        set
        {
            if (ReferenceEquals(_shared, value)) return;
            if (_instance is not null && !ReferenceEquals(value, _instance)) { DestroyImmediate(_instance); _instance = null; }
            _shared = value;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use (changes to it touch no other renderer).</summary>
    [PersistSkip]
    public Material material
    {
        get
        {
            if (_instance is not null && IsAlive(_instance)) return _instance;
            var source = _shared is not null && IsAlive(_shared) ? _shared : DefaultMaterial;
            _instance = new Material(source) { name = source.name + " (Instance)" };
            _shared = _instance;
            return _instance;
        }
        set => sharedMaterial = value;
    }

    public int sortingLayerID { get; set; }

    [PersistSkip]
    public string sortingLayerName { get => SortingLayers.NameOf(sortingLayerID); set => sortingLayerID = SortingLayers.IdOf(value); }

    public int sortingOrder { get; set; }

    /// <summary>The box around what it draws, in world space.</summary>
    public Bounds bounds => LocalBounds.Transformed(transform.localToWorldMatrix);

    /// <summary>The box around what it draws, in its own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>True when some camera drew it in the last frame.</summary>
    public bool isVisible => _lastVisibleFrame >= 0 && _lastVisibleFrame >= Time.frameCount - 1;

    bool Animation.IVisibilitySource.IsVisible => isVisible;

    internal void MarkVisible(int frame) => _lastVisibleFrame = frame;

    public bool HasBlock() => _block is { isEmpty: false };

    /// <summary>Copies the block's values; null or an empty block removes the overrides.</summary>
    public void SetBlock(PropertyBlock? block)
    {
        if (block is null || block.isEmpty) { _block = null; return; }
        _block ??= new PropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's overrides (empties it when there are none).</summary>
    public void GetBlock(PropertyBlock dest)
    {
        if (_block is null) dest.Clear();
        else dest.CopyFrom(_block);
    }

    internal PropertyBlock? Block => _block;

    /// <summary>The material it draws with: its own, else its kind's default.</summary>
    internal Material DrawMaterial => _shared is not null && IsAlive(_shared) ? _shared : DefaultMaterial;

    protected abstract Material DefaultMaterial { get; }

    /// <summary>The texture drawn as "_MainTex" in place of the material's (a sprite's), or null.</summary>
    internal virtual Texture? MainTextureOverride => null;

    /// <summary>False while there is nothing to draw (no mesh, no sprite, no live particle).</summary>
    internal abstract bool HasContent { get; }

    /// <summary>Whether this renderer's content is world-space geometry rebuilt per camera (sprites, particles) rather than a mesh.</summary>
    internal abstract bool IsGeometry { get; }

    /// <summary>Writes this renderer's triangles for a camera into the frame's shared buffers.</summary>
    internal virtual void EmitGeometry(WorldFrame frame, CameraPass pass) { }

    internal virtual Mesh? DrawMesh => null;

    protected internal override void OnEnable()
    {
        WorldRegistry.Add(WorldRegistry.Current.Renderers, this);
    }

    protected internal override void OnDisable() => WorldRegistry.Current.Renderers.Remove(this);

    protected internal override void OnDestroy()
    {
        WorldRegistry.Current.Renderers.Remove(this);
        if (_instance is not null) { DestroyImmediate(_instance); _instance = null; }
    }

    internal void NotifyBeforeDraw(Camera camera)
    {
        // Looked up each time (no allocation): receivers may be added after the renderer.
        _receivers.Clear();
        gameObject.GetComponents(_receivers);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r is Behaviour b && (!IsAlive(b) || !b.isActiveAndEnabled)) continue;
            try { r.OnBeforeDraw(camera); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    internal static Vector3 Position(in Matrix4x4 m) => new(m.M41, m.M42, m.M43);
}
