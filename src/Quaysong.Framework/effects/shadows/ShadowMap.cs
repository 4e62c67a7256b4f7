using Quaysong.Engine;

/// <summary>
/// On a shadow receiver with a mesh renderer: each time the receiver is about to be drawn, hands
/// its own material the light camera's matrix ("_ViewProjectionMat": the light's device
/// projection for rendering into a texture times its world-to-camera matrix), its depth texture
/// ("_DepthMap") and its clip distances ("_NearClip", "_FarClip").
/// </summary>
public sealed class ShadowMap : ScriptBehaviour, IBeforeDrawReceiver
{
    [PersistSkip] public Material? _mat;
    [PersistSkip] public Camera? _lightCamera;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) Debug.LogError($"ShadowMap on \"{name}\" needs a mesh renderer on the same object.");
        else _mat = renderer.material;
        _lightCamera = Camera.FindTagged("LightCamera");
    }

    public void OnBeforeDraw(Camera camera)
    {
        if (_mat is null || !IsAlive(_mat) || _lightCamera is null || !IsAlive(_lightCamera)) return;
        // Row vectors: world × view × projection is the projection applied after the view.
        _mat.SetMatrix("_ViewProjectionMat", _lightCamera.worldToCameraMatrix * _lightCamera.DeviceProjection(true));
        _mat.SetTexture("_DepthMap", _lightCamera.targetTexture);
        _mat.SetFloat("_NearClip", _lightCamera.nearClipPlane);
        _mat.SetFloat("_FarClip", _lightCamera.farClipPlane);
    }
}
