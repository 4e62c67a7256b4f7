using System.Numerics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine;

public enum CameraClear { SolidColor = 0, Depth = 1, Nothing = 2 }

[Flags]
public enum DepthCapture { None = 0, Depth = 1 }

/// <summary>
/// Looks along its object's forward axis (+z) with x right and y up, and each frame draws the
/// renderers of its culling layers into its target texture or the screen. Cameras render in
/// order of <see cref="depth"/> (those with a target texture before those on the screen).
/// Matrices use the row-vector convention of System.Numerics: clip = world × view × projection.
/// The view space looks along −z; the projection maps the near plane to clip depth −1 and the
/// far plane to +1.
/// </summary>
[OnePerObject]
public sealed class Camera : ScriptBehaviour
{
    public bool orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public CameraClear clearMode { get; set; } = CameraClear.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers drawn: bit n for objects of layer n.</summary>
    public int cullingMask { get; set; } = -1;
    public float depth { get; set; }
    public RenderTexture? targetTexture { get; set; }
    public DepthCapture depthCapture { get; set; }
    /// <summary>The part of the target drawn into, as fractions (0,0,1,1: all of it).</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    [PersistField] private float _aspect;

    /// <summary>Width over height; the target's unless set (<see cref="UseTargetAspect"/> goes back to that).</summary>
    [PersistSkip]
    public float aspect
    {
        get
        {
            if (_aspect > 0) return _aspect;
            var px = pixelRect;
            return px.height > 0 ? px.width / px.height : 1f;
        }
        set => _aspect = value > 0 && float.IsFinite(value) ? value : 0f;
    }

    public void UseTargetAspect() => _aspect = 0f;

    // ---- replacement shaders ---------------------------------------------------------------

    [PersistSkip] public Shader? replacementShader { get; private set; }
    [PersistSkip] public string replacementTag { get; private set; } = "";

    /// <summary>
    /// Draws every object with <paramref name="shader"/> instead of its own. With a tag, only objects
    /// whose shader has that tag with a value the replacement also lists (its own tag, values
    /// separated by commas) are drawn; the others are skipped.
    /// </summary>
    public void ReplaceShaders(Shader shader, string tag)
    {
        replacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        replacementTag = tag ?? "";
        _replacementValues = replacementTag.Length == 0 ? [] : shader.GetTag(replacementTag).Split(',', StringSplitOptions.TrimEntries);
    }

    private string[] _replacementValues = [];

    public void StopReplacingShaders()
    {
        replacementShader = null;
        replacementTag = "";
        _replacementValues = [];
    }

    /// <summary>The shader an object with <paramref name="own"/> is drawn with by this camera, or null when it is not drawn.</summary>
    public Shader? ShaderFor(Shader own)
    {
        if (replacementShader is null) return own;
        if (replacementTag.Length == 0) return replacementShader;
        var value = own.GetTag(replacementTag);
        if (value.Length == 0) return null;
        foreach (var v in _replacementValues)
            if (v == value) return replacementShader;
        return null;
    }

    // ---- finding cameras -------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? FindMain() => FindTagged("MainCamera");

    /// <summary>The first enabled camera whose object has the tag, in the order cameras were enabled.</summary>
    public static Camera? FindTagged(string tag)
    {
        foreach (var c in WorldRegistry.Current.Cameras)
            if (IsAlive(c) && c.isActiveAndEnabled && c.gameObject.tag == tag) return c;
        return null;
    }

    public static Camera[] EnabledCameras() => WorldRegistry.Current.Cameras.Where(c => IsAlive(c) && c.isActiveAndEnabled).ToArray();

    protected internal override void OnEnable() => WorldRegistry.Add(WorldRegistry.Current.Cameras, this);
    protected internal override void OnDisable() => WorldRegistry.Current.Cameras.Remove(this);

    // ---- matrices ---------------------------------------------------------------------------

    /// <summary>World to view space (view along −z, y up); the transform's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix => ViewMatrix(transform.position, transform.rotation);

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.Invert(worldToCameraMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Matrix4x4 projectionMatrix => orthographic
        ? Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>The projection as the graphics device takes it (for rendering into a texture or not).</summary>
    public Matrix4x4 DeviceProjection(bool renderIntoTexture) => DeviceConventions.ToDevice(projectionMatrix, renderIntoTexture);

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inv);
        return inv * Matrix4x4.CreateScale(1, 1, -1);
    }

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        float a = aspect > 0 ? aspect : 1f;
        float depth = near - far;
        if (depth == 0) depth = -1e-6f;
        return new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, -1,
            0, 0, 2 * far * near / depth, 0);
    }

    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float s = size != 0 ? size : 1e-6f;
        float a = aspect > 0 ? aspect : 1f;
        float range = far - near;
        if (range == 0) range = 1e-6f;
        return new Matrix4x4(
            1f / (a * s), 0, 0, 0,
            0, 1f / s, 0, 0,
            0, 0, -2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    // ---- pixels and points -----------------------------------------------------------------

    /// <summary>The pixels drawn into (of the target texture, else the screen), origin bottom left.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = targetTexture is { } t && IsAlive(t) ? t.width : Screen.width;
            float h = targetTexture is { } t2 && IsAlive(t2) ? t2.height : Screen.height;
            var r = rect;
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Viewport position (0..1 across the camera's rectangle) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        float w = clip.W != 0 ? clip.W : 1e-6f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    /// <summary>The world point at a viewport position, <paramref name="viewport"/>.z in front of the camera.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        float d = viewport.Z;
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        Vector3 view;
        if (orthographic) view = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, -d);
        else
        {
            float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
            view = new Vector3(nx * t * aspect * d, ny * t * d, -d);
        }
        return Vector3.Transform(view, cameraToWorldMatrix);
    }

    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    public Vector3 ViewportToScreen(Vector3 v)
    {
        var px = pixelRect;
        return new Vector3(px.x + v.X * px.width, px.y + v.Y * px.height, v.Z);
    }

    public Vector3 ScreenToViewport(Vector3 s)
    {
        var px = pixelRect;
        return new Vector3(px.width != 0 ? (s.X - px.x) / px.width : 0, px.height != 0 ? (s.Y - px.y) / px.height : 0, s.Z);
    }

    /// <summary>The ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector3 screen)
    {
        var near = ScreenToWorld(new Vector3(screen.X, screen.Y, nearClipPlane));
        var far = ScreenToWorld(new Vector3(screen.X, screen.Y, farClipPlane));
        return (near, Vector3.Normalize(far - near));
    }
}
