using System.Numerics;
using Quaysong.Engine;

/// <summary>
/// Projector-way shadows: every frame after all updates, once <see cref="IsFinished"/> says the
/// caster list is complete, fits the light camera around the casters' bounds (grown by
/// <see cref="boundsOffset"/>) and copies its framing to the projector that throws the light
/// camera's image onto the ground.
/// </summary>
public sealed class ShadowProjector : ScriptBehaviour
{
    public Projector? projector;
    public Camera? lightCamera;
    public RenderTexture? shadowTex;
    public Camera? mainCamera;
    public List<Renderer> shadowCasterList = new();
    public BoxVolume? boundsCollider;
    public Transform? bgSp;
    public float boundsOffset = 1f;
    public Shader? shadowReplaceShader;
    public bool IsFinished;
    public bool isAddFish;

    /// <summary>Appends the renderer to the casters, or removes it.</summary>
    public void SetShadowCaster(Renderer renderer, bool isAdd)
    {
        if (isAdd) shadowCasterList.Add(renderer);
        else shadowCasterList.Remove(renderer);
    }

    public void SetBlackGround(Transform bg) => bgSp = bg;

    protected override void LateUpdate()
    {
        if (!IsFinished) return;
        if (isAddFish)
        {
            isAddFish = false;
            if (bgSp is not null && IsAlive(bgSp) && bgSp.GetComponentInChildren<Renderer>() is { } bgRenderer) shadowCasterList.Add(bgRenderer);
        }
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var caster in shadowCasterList)
            if (IsAlive(caster)) box.Enclose(caster.bounds);
        box.extents += new Vector3(boundsOffset);
        if (lightCamera is null || !IsAlive(lightCamera)) return;
        ShadowUtils.SetLightCamera(box, lightCamera);
        if (bgSp is not null && IsAlive(bgSp))
            lightCamera.farClipPlane = MathF.Max(lightCamera.farClipPlane, bgSp.localPosition.Z + 10f);
        if (projector is null || !IsAlive(projector)) return;
        projector.aspectRatio = lightCamera.aspect;
        projector.orthographicSize = lightCamera.orthographicSize;
        projector.nearClipPlane = lightCamera.nearClipPlane;
        projector.farClipPlane = lightCamera.farClipPlane + 1000f;
    }
}
