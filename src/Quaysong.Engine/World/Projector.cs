using System.Numerics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine;

/// <summary>
/// Throws its material onto the opaque mesh surfaces inside its view volume (looking along its
/// object's +z, like a camera), except objects of <see cref="ignoreLayers"/>. Its material's
/// shader gets the projector's view-projection matrix as "q_Projector" and typically samples a
/// texture through it; see docs/rendering.md.
/// </summary>
public sealed class Projector : ScriptBehaviour
{
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 2f;
    public float aspectRatio { get; set; } = 1f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 100f;
    public Material? material { get; set; }
    /// <summary>Layers the projection skips: bit n for objects of layer n.</summary>
    public int ignoreLayers { get; set; }

    public Matrix4x4 worldToProjectorMatrix => Camera.ViewMatrix(transform.position, transform.rotation);

    public Matrix4x4 projectionMatrix => orthographic
        ? Camera.Orthographic(orthographicSize, aspectRatio, nearClipPlane, farClipPlane)
        : Camera.Perspective(fieldOfView, aspectRatio, nearClipPlane, farClipPlane);

    /// <summary>World to the projector's clip space.</summary>
    public Matrix4x4 viewProjectionMatrix => worldToProjectorMatrix * projectionMatrix;

    /// <summary>The world box around its view volume.</summary>
    public Bounds volumeBounds
    {
        get
        {
            Matrix4x4.Invert(viewProjectionMatrix, out var inv);
            var b = new Bounds();
            for (int i = 0; i < 8; i++)
            {
                var ndc = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
                var w = Vector4.Transform(ndc, inv);
                var p = new Vector3(w.X, w.Y, w.Z) / (w.W != 0 ? w.W : 1e-6f);
                if (i == 0) b = new Bounds(p, Vector3.Zero);
                else b.Enclose(p);
            }
            return b;
        }
    }

    protected internal override void OnEnable() => WorldRegistry.Add(WorldRegistry.Current.Projectors, this);
    protected internal override void OnDisable() => WorldRegistry.Current.Projectors.Remove(this);
}
