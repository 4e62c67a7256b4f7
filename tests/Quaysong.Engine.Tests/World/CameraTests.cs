/*
 * Checks camera mathematics against values worked out by hand: projection and view matrices,
 * conversions between world, viewport and screen points, and the adjustment for a device's clip
 * space. Further tests cover finding cameras by tag, replacing shaders, and a canvas placed in the
 * world. Tests that create objects start a headless host first and dispose it at the end, whereas
 * the device projection test works on plain matrices and needs none. Matrices follow the
 * System.Numerics row-vector convention, so translation sits in the last row.
 */
using System.Numerics;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.World;

public sealed class CameraTests
{
    /// <summary>
    /// The expected value comes first, and the range includes both ends. The vector overload
    /// applies the same tolerance to each component separately.
    /// </summary>
    private static void Near(float e, float a, float eps = 1e-4f) => Assert.InRange(a, e - eps, e + eps);
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) { Near(e.X, a.X, eps); Near(e.Y, a.Y, eps); Near(e.Z, a.Z, eps); }

    private static Camera NewCamera(string tag = "Untagged") => new GameObject("cam") { tag = tag }.AddComponent<Camera>();

    /// <summary>
    /// At a 90° view and aspect 2 the x scale is 1/2 and the y scale 1. The same camera is then
    /// switched to orthographic, which checks that the matrix follows later property changes.
    /// </summary>
    [Fact]
    public void PerspectiveAndOrthographicMatricesMatchHandComputedValues()
    {
        using var host = EngineHost.CreateHeadless();
        var cam = NewCamera();
        (cam.fieldOfView, cam.aspect, cam.nearClipPlane, cam.farClipPlane) = (90f, 2f, 1f, 3f);
        var p = cam.projectionMatrix;
        // f = 1 / tan(45°) = 1; (far + near) / (near − far) = −2; 2·far·near / (near − far) = −3.
        Assert.Equal(new Matrix4x4(0.5f, 0, 0, 0, 0, 1, 0, 0, 0, 0, -2, -1, 0, 0, -3, 0), p);
        // Near plane to clip depth −1, far plane to +1.
        var nearClip = Vector4.Transform(new Vector4(0, 0, -1, 1), p);
        // For the far plane, z = -3 gives clip z = -3 · -2 - 3 = 3 and w = 3, hence depth 1. The
        // near plane gives -1 over 1 in the same way.
        var farClip = Vector4.Transform(new Vector4(0, 0, -3, 1), p);
        Near(-1f, nearClip.Z / nearClip.W);
        Near(1f, farClip.Z / farClip.W);

        cam.orthographic = true;
        (cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane) = (5f, 0f, 2f);
        // A half height of 5 gives 1/5 = 0.2 for y, and aspect 2 halves that to 0.1 for x. With
        // depths 0 to 2, the z scale is -2/2 = -1 and the offset is -1.
        Assert.Equal(new Matrix4x4(0.1f, 0, 0, 0, 0, 0.2f, 0, 0, 0, 0, -1, 0, 0, 0, -1, 1), cam.projectionMatrix);
    }

    /// <summary>
    /// Objects face along +z in the world, but view space looks along -z. A point 10 in front of
    /// the camera therefore comes out at z = -10, with x and y keeping their direction.
    /// </summary>
    [Fact]
    public void ViewMatrixLooksAlongTheObjectsForwardAsMinusZ()
    {
        using var host = EngineHost.CreateHeadless();
        var cam = NewCamera();
        cam.transform.position = new Vector3(0, 0, -10);
        Near(new Vector3(0, 0, -10), Vector3.Transform(Vector3.Zero, cam.worldToCameraMatrix));
        Near(new Vector3(1, 2, -10), Vector3.Transform(new Vector3(1, 2, 0), cam.worldToCameraMatrix));
        // Turned a quarter about y, forward is +x: (5, 0, 0) lies 5 in front; +z is to its left.
        cam.transform.position = Vector3.Zero;
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(new Vector3(0, 0, -5), Vector3.Transform(new Vector3(5, 0, 0), cam.worldToCameraMatrix));
        Near(new Vector3(-1, 0, -5), Vector3.Transform(new Vector3(5, 0, 1), cam.worldToCameraMatrix));
        // The inverse matrix takes the view-space point 5 in front back to the world, undoing the
        // first check of this rotation.
        Near(new Vector3(5, 0, 0), Vector3.Transform(new Vector3(0, 0, -5), cam.cameraToWorldMatrix));
    }

    /// <summary>
    /// The z of a viewport or screen point is the distance in front of the camera in world units,
    /// not a clip depth. That is what lets the reverse conversions recover a world point.
    /// </summary>
    [Fact]
    public void PointConversionsGoBothWays()
    {
        using var host = EngineHost.CreateHeadless();
        Screen.SetResolution(800, 400);
        var cam = NewCamera();
        (cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane) = (90f, 0.5f, 100f);
        // No aspect was assigned, so it comes from the screen: 800 / 400.
        Near(2f, cam.aspect);
        // tan(45°) = 1: at depth 2 the view spans x ±4, y ±2.
        Near(new Vector3(0.75f, 0.75f, 2), cam.WorldToViewport(new Vector3(2, 1, 2)));
        Near(new Vector3(600, 300, 2), cam.WorldToScreen(new Vector3(2, 1, 2)));
        Near(new Vector3(2, 1, 2), cam.ScreenToWorld(new Vector3(600, 300, 2)));
        Near(new Vector3(-4, -2, 2), cam.ViewportToWorld(new Vector3(0, 0, 2)));
        // Only x and y are divided by the screen size; z passes through unchanged.
        Near(new Vector3(0.25f, 0.5f, 7), cam.ScreenToViewport(new Vector3(200, 200, 7)));

        cam.orthographic = true;
        // Half height 5 at aspect 2 spans x ±10 and y ±5, so (5, -2.5) maps to (0.75, 0.25) at any
        // depth.
        cam.orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, -10);
        Near(new Vector3(0.75f, 0.25f, 10), cam.WorldToViewport(new Vector3(5, -2.5f, 0)));
        Near(new Vector3(5, -2.5f, 0), cam.ViewportToWorld(new Vector3(0.75f, 0.25f, 10)));

        // A camera rendering into a texture measures pixels of the texture.
        cam.targetTexture = new RenderTexture(100, 50, 0);
        Assert.Equal(new Rect(0, 0, 100, 50), cam.pixelRect);
        // The viewport position is still (0.75, 0.25), now scaled by 100 by 50 instead of by the
        // screen.
        Near(new Vector3(75, 12.5f, 10), cam.WorldToScreen(new Vector3(5, -2.5f, 0)));
    }

    /// <summary>
    /// The rows cover the plain case, a 0 to 1 depth range, and a flipped texture. The first point
    /// lies on the near plane at the top of the view, so its y shows the flip directly.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1f, 1f, 1f)]
    [InlineData(true, false, 0f, 1f, 1f)]
    [InlineData(false, true, -1f, 1f, -1f)]
    public void DeviceProjectionFollowsTheDevicesDepthRangeAndTextureOrientation(bool zeroToOne, bool flips, float nearDepth, float farDepth, float ySign)
    {
        var p = Camera.Perspective(90f, 1f, 1f, 3f);
        var d = DeviceConventions.ToDevice(p, true, zeroToOne, flips);
        var n = Vector4.Transform(new Vector4(0, 1, -1, 1), d);
        var f = Vector4.Transform(new Vector4(0, 0, -3, 1), d);
        Near(nearDepth, n.Z / n.W);
        Near(farDepth, f.Z / f.W);
        Near(ySign, n.Y / n.W);
        // With the second argument false the flip flag has no effect, and the matrix comes back
        // unchanged.
        Assert.Equal(p, DeviceConventions.ToDevice(p, false, false, true));
    }

    /// <summary>
    /// The disabled camera is created first, so finding the next one proves that the search skips
    /// disabled cameras and takes the earlier of the two enabled ones.
    /// </summary>
    [Fact]
    public void CamerasAreFoundByTagAndReplacementShadersMatchByTagValue()
    {
        using var host = EngineHost.CreateHeadless();
        var off = NewCamera("MainCamera");
        off.enabled = false;
        var first = NewCamera("MainCamera");
        NewCamera("MainCamera");
        var light = NewCamera("LightCamera");
        Assert.Same(first, Camera.FindMain());
        Assert.Same(light, Camera.FindTagged("LightCamera"));
        Assert.Null(Camera.FindTagged("Nothing"));

        var depth = Shader.Find("Shadow/Depth")!;
        // Given a tag name, an object's own shader is replaced only when the replacement has a
        // matching value for that tag. A null result means that the object is left out of the
        // drawing.
        light.ReplaceShaders(depth, "RenderType");
        Assert.Same(depth, light.ShaderFor(Shader.Find("Lit/Diffuse")!));      // Opaque
        Assert.Same(depth, light.ShaderFor(Shader.Find("Sprites/Default")!));  // TransparentCutout
        Assert.Null(light.ShaderFor(Shader.Find("Particles/Alpha")!));          // Transparent: not drawn
        Assert.Null(light.ShaderFor(new Shader("untagged", "x", "y")));
        // An empty tag name drops the matching, so even the shader refused above is replaced.
        light.ReplaceShaders(depth, "");
        Assert.Same(depth, light.ShaderFor(Shader.Find("Particles/Alpha")!));
        light.StopReplacingShaders();
        var lit = Shader.Find("Lit/Diffuse")!;
        Assert.Same(lit, light.ShaderFor(lit));
    }
}

/// <summary>
/// Checks the projection of a canvas measured in world units by reading the vertices of the
/// finished draw list.
/// </summary>
public sealed class WorldCanvasTests
{
    [Fact]
    public void AWorldSpaceCanvasDrawsWhereTheCameraSeesItAndHidesBehindIt()
    {
        using var host = EngineHost.CreateHeadless();
        Screen.SetResolution(800, 400);
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        (cam.fieldOfView, cam.transform.position) = (90f, new Vector3(0, 0, -2));
        var go = GameObject.CreateUI("label");
        var canvas = go.AddComponent<Engine.UI.Canvas>();
        canvas.renderMode = Engine.UI.RenderMode.WorldSpace;
        var rt = go.rectTransform!;
        rt.sizeDelta = new Vector2(2, 1);
        rt.position = new Vector3(0, 0, 0);
        var image = GameObject.CreateUI("img", go.transform).AddComponent<Engine.UI.Image>();
        // Anchors at opposite corners with no extra size make the image fill the canvas, so the
        // vertex extents measure the canvas itself.
        image.rectTransform.anchorMin = Vector2.Zero;
        image.rectTransform.anchorMax = Vector2.One;
        image.rectTransform.sizeDelta = Vector2.Zero;
        host.Step();
        Assert.Equal(new Vector2(2, 1), rt.sizeDelta);   // not resized to the screen
        var v = host.LastDrawList.Vertices;
        Assert.True(v.Length >= 4);
        // 2 units wide at distance 2 with a 90° view (±4 units across at aspect 2): a quarter of 800 px.
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in v) { minX = MathF.Min(minX, p.position.X); maxX = MathF.Max(maxX, p.position.X); }
        Assert.InRange(minX, 299.5f, 300.5f);
        Assert.InRange(maxX, 499.5f, 500.5f);
        // The camera still looks along +z, so from z = 3 the canvas at 0 is behind it and must add
        // no vertices.
        cam.transform.position = new Vector3(0, 0, 3);
        host.Step();
        Assert.Equal(0, host.LastDrawList.VertexCount);
    }
}
