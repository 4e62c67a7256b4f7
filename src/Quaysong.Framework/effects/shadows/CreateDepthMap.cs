using Quaysong.Engine;

/// <summary>
/// On a light camera: renders the depth of what it sees into a screen-sized colour texture with
/// the replacement shader <see cref="depthMapShader"/> (objects matched by their "RenderType"),
/// and every frame after all updates fits itself to the main camera's view volume.
/// </summary>
public sealed class CreateDepthMap : ScriptBehaviour
{
    public Shader? depthMapShader;
    [PersistSkip] public Camera? _mainCamera;
    [PersistSkip] public Camera? _lightCamera;
    [PersistSkip] public List<System.Numerics.Vector4> _vList = new();

    private RenderTexture? _ownTarget;

    protected override void Start()
    {
        _lightCamera = GetComponent<Camera>();
        if (_lightCamera is null)
        {
            Debug.LogError($"CreateDepthMap on \"{name}\" needs a camera on the same object.");
            return;
        }
        _lightCamera.depthCapture |= DepthCapture.Depth;
        _lightCamera.clearMode = CameraClear.SolidColor;
        _lightCamera.backgroundColor = Color.white;
        var shader = depthMapShader;
        if (shader is null)
        {
            shader = Shader.Find("Shadow/Depth")!;
            Debug.LogWarning($"CreateDepthMap on \"{name}\" has no depth shader; the built-in \"{shader.name}\" is used.");
        }
        _lightCamera.ReplaceShaders(shader, "RenderType");
        _ownTarget = new RenderTexture(Screen.width, Screen.height, 0, RenderTextureKind.Color, name + " depth map");
        _lightCamera.targetTexture = _ownTarget;
        _mainCamera = Camera.FindTagged("MainCamera");
    }

    protected override void LateUpdate()
    {
        if (_mainCamera is not null && IsAlive(_mainCamera) && _lightCamera is not null && IsAlive(_lightCamera))
            ShadowUtils.SetLightCamera(_mainCamera, _lightCamera);
    }

    protected override void OnDestroy()
    {
        if (_ownTarget is null) return;
        if (_lightCamera is not null && IsAlive(_lightCamera) && ReferenceEquals(_lightCamera.targetTexture, _ownTarget)) _lightCamera.targetTexture = null;
        DestroyImmediate(_ownTarget);
        _ownTarget = null;
    }
}
