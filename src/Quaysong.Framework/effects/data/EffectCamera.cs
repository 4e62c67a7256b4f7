using Quaysong.Engine;

/// <summary>
/// The camera effects are drawn through, kept in step with the main camera: every frame after
/// the updates it takes the main camera's placement and lens (projection kind, field of view,
/// size, clip planes), drawing only <see cref="cullingMask"/> above it (<see cref="depthOffset"/>).
/// Effects and scripts find it with <see cref="Current"/>.
/// </summary>
public sealed class EffectCamera : ScriptBehaviour
{
    public Camera? effectCamera;
    public Camera? mainCamera;
    public int cullingMask = -1;
    public float depthOffset = 1f;
    public bool followMain = true;

    public static EffectCamera? Current { get; private set; }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void Start()
    {
        effectCamera ??= GetComponent<Camera>();
        mainCamera ??= Camera.FindMain();
    }

    protected override void LateUpdate()
    {
        if (!followMain || effectCamera is null || !IsAlive(effectCamera)) return;
        var main = mainCamera is not null && IsAlive(mainCamera) ? mainCamera : Camera.FindMain();
        if (main is null || ReferenceEquals(main, effectCamera)) return;
        effectCamera.transform.SetPositionAndRotation(main.transform.position, main.transform.rotation);
        effectCamera.orthographic = main.orthographic;
        effectCamera.fieldOfView = main.fieldOfView;
        effectCamera.orthographicSize = main.orthographicSize;
        effectCamera.nearClipPlane = main.nearClipPlane;
        effectCamera.farClipPlane = main.farClipPlane;
        effectCamera.depth = main.depth + depthOffset;
        effectCamera.cullingMask = cullingMask;
        effectCamera.clearMode = CameraClear.Depth;
    }
}
