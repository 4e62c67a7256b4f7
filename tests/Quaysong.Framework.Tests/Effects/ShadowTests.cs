/*
 * Tests the shadow code from the camera fit up to the receiving material.
 * ShadowUtils.SetLightCamera fits an orthographic light camera around a box or the main camera's
 * view volume. ShadowProjector builds that box from its casters, calls for a fit once IsFinished
 * is set, and copies the framing to a Projector. CreateDepthMap gives the light camera a texture
 * to render depth into, and ShadowMap passes that texture and the light's matrices to the
 * receiver's material. Expected numbers are worked out by hand from simple boxes.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;

namespace Quaysong.Framework.Tests.Effects;

public sealed class ShadowTests
{
    /// <summary>
    /// Fitted values come out of matrix and trigonometric steps, so they are compared within a
    /// small tolerance.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 1e-4f) => Assert.InRange(actual, expected - eps, expected + eps);

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Near(expected.X, actual.X, eps); Near(expected.Y, actual.Y, eps); Near(expected.Z, actual.Z, eps);
    }

    private static Camera NewCamera(string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void BoxOfTwoCentredAtFiveSeenAlongZEndsAtFourWithSizeOneAndFarTwo()
    {
        using var host = EngineHost.CreateHeadless();
        var light = NewCamera("light");
        light.transform.position = new Vector3(7, 8, 9);
        // The corners lie 1 either side of the centre at z = 5. The camera is moved back by the
        // nearest depth, to z = 4, and the far plane covers the full depth of 2. Its earlier
        // position has no influence.
        ShadowUtils.SetLightCamera(new Bounds(new Vector3(0, 0, 5), new Vector3(2, 2, 2)), light);
        Near(new Vector3(0, 0, 4), light.transform.position);
        Assert.True(light.orthographic);
        Assert.Equal((1f, 1f, 0f, 2f), (light.orthographicSize, light.aspect, light.nearClipPlane, light.farClipPlane));
        // The list is static and holds the eight corners of the latest fit, so another call
        // replaces what is read here.
        Assert.Equal(8, ShadowUtils._vList.Count);
    }

    [Fact]
    public void ARotatedLightMeasuresTheBoxInItsOwnAxes()
    {
        using var host = EngineHost.CreateHeadless();
        var light = NewCamera("light");
        // Looking straight down (+z turned onto −y): the box's height becomes the depth.
        light.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Near(-Vector3.UnitY, light.transform.forward);
        // Seen from above, the box's X size of 4 is the width, its Z size of 2 the height and its
        // Y size of 6 the depth. That gives a half height of 1, an aspect of 4 / 2 = 2, and a
        // camera 3 above the centre.
        ShadowUtils.SetLightCamera(new Bounds(new Vector3(1, 0, 0), new Vector3(4, 6, 2)), light);
        Near(new Vector3(1, 3, 0), light.transform.position);
        Near(1f, light.orthographicSize);
        Near(2f, light.aspect);
        Near(6f, light.farClipPlane);
    }

    [Fact]
    public void ViewVolumeFitUsesTheMainCamerasFrustumCorners()
    {
        using var host = EngineHost.CreateHeadless();
        var main = NewCamera("main", "MainCamera");
        main.fieldOfView = 90f;
        main.aspect = 2f;
        main.nearClipPlane = 1f;
        main.farClipPlane = 3f;
        var light = NewCamera("light");
        ShadowUtils.SetLightCamera(main, light);
        // tan(45°) = 1: far corners at (±6, ±3, 3), near at (±2, ±1, 1); centre (0, 0, 2).
        Near(new Vector3(0, 0, 1), light.transform.position);
        // The far corners set the frame: half height 3 and aspect 6 / 3 = 2. The nearest corners
        // are 1 in front of the centre, which puts the camera at z = 1 and the far plane 2 away.
        Near(3f, light.orthographicSize);
        Near(2f, light.aspect);
        Assert.Equal(0f, light.nearClipPlane);
        Near(2f, light.farClipPlane);
    }

    [Fact]
    public void WhenTheFirstCornerIsTheNearestItStaysTheSmallestDepth()
    {
        using var host = EngineHost.CreateHeadless();
        var light = NewCamera("light");
        // Corner 0 is the box's minimum, nearest along +z. Had the smallest depth started at 0, the
        // camera would not move back and the far plane would be 1 instead of 2.
        ShadowUtils.SetLightCamera(new Bounds(new Vector3(0, 0, 0), new Vector3(2, 2, 2)), light);
        Assert.Equal(-1f, ShadowUtils._vList[0].Z);
        Near(new Vector3(0, 0, -1), light.transform.position);
        Near(2f, light.farClipPlane);
    }

    [Fact]
    public void AFlatBoxAtTheCentreDepthKeepsThePlaceAndTakesTheLargestDepth()
    {
        using var host = EngineHost.CreateHeadless();
        var light = NewCamera("light");
        // No corner behind the centre: the camera stays and the depth range is the largest depth.
        ShadowUtils.SetLightCamera(new Bounds(new Vector3(0, 0, 5), new Vector3(2, 2, 0)), light);
        // All eight corners have depth 0 relative to the centre, so there is nothing to move back
        // by and the range is empty.
        Near(new Vector3(0, 0, 5), light.transform.position);
        Assert.Equal(0f, light.farClipPlane);
    }

    private sealed record ProjectorScene(ShadowProjector Shadow, Camera Light, Projector Projector, MeshRenderer Caster, MeshRenderer Other);

    /// <summary>
    /// Builds a light, a projector and two unit cubes, with no caster registered and IsFinished not
    /// yet set. Each test adds its casters first and then sets the flag, which lets the next step
    /// do the fit.
    /// </summary>
    private static ProjectorScene BuildProjectorScene()
    {
        var light = NewCamera("light", "LightCamera");
        var projector = new GameObject("projector").AddComponent<Projector>();
        var caster = new GameObject("caster").AddComponent<MeshRenderer>();
        caster.mesh = Primitives.Get(PrimitiveShape.Cube);
        caster.transform.position = new Vector3(0, 0, 5);
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        other.mesh = Primitives.Get(PrimitiveShape.Cube);
        other.transform.position = new Vector3(3, 0, 0);
        var shadow = new GameObject("shadow").AddComponent<ShadowProjector>();
        shadow.lightCamera = light;
        shadow.projector = projector;
        return new ProjectorScene(shadow, light, projector, caster, other);
    }

    [Fact]
    public void ProjectorFitsAroundLiveCastersAndTheOriginAndCopiesTheFraming()
    {
        using var host = EngineHost.CreateHeadless();
        var s = BuildProjectorScene();
        s.Shadow.SetShadowCaster(s.Caster, true);
        s.Shadow.SetShadowCaster(s.Other, true);
        // Passing false takes the caster out again. Left in, the cube at x = 3 would stretch the
        // box to 3.5 and move the light to x = 1.5.
        s.Shadow.SetShadowCaster(s.Other, false);
        s.Shadow.boundsOffset = 0f;
        s.Shadow.IsFinished = true;
        host.Step();
        // Origin and the unit cube at z = 5: x, y in ±0.5, z in 0..5.5.
        Near(new Vector3(0, 0, 0), s.Light.transform.position);
        Near(0.5f, s.Light.orthographicSize);
        Near(5.5f, s.Light.farClipPlane);
        // The projector takes over aspect, size and near plane unchanged, but its far plane is the
        // light's plus 1000.
        Assert.Equal((s.Light.aspect, s.Light.orthographicSize, 0f), (s.Projector.aspectRatio, s.Projector.orthographicSize, s.Projector.nearClipPlane));
        Near(1005.5f, s.Projector.farClipPlane);
    }

    [Fact]
    public void ADestroyedCasterIsSkippedAndTheOffsetGrowsEverySide()
    {
        using var host = EngineHost.CreateHeadless();
        var s = BuildProjectorScene();
        s.Shadow.SetShadowCaster(s.Other, true);
        s.Shadow.SetShadowCaster(s.Caster, true);
        // The object is destroyed while its renderer is still on the caster list, so the fit has
        // to skip a dead entry.
        EngineObject.DestroyImmediate(s.Other.gameObject);
        s.Shadow.IsFinished = true;
        host.Step();
        // Without the destroyed one the box is as before, grown by 1 on every side.
        Near(1.5f, s.Light.orthographicSize);
        Near(new Vector3(0, 0, -1), s.Light.transform.position);
        // boundsOffset is left at its default of 1 here: z runs from 0 − 1 to 5.5 + 1, a depth of
        // 7.5.
        Near(7.5f, s.Light.farClipPlane);
    }

    [Fact]
    public void WhileNotFinishedTheLightAndProjectorAreLeftAlone()
    {
        using var host = EngineHost.CreateHeadless();
        var s = BuildProjectorScene();
        s.Shadow.SetShadowCaster(s.Caster, true);
        s.Light.transform.position = new Vector3(9, 9, 9);
        // Taken before stepping, so that any write to the light or the projector shows up as a
        // difference.
        var before = (s.Light.orthographic, s.Light.orthographicSize, s.Light.farClipPlane, s.Projector.orthographicSize, s.Projector.farClipPlane, s.Projector.aspectRatio);
        host.StepFrames(3);
        Assert.Equal(before, (s.Light.orthographic, s.Light.orthographicSize, s.Light.farClipPlane, s.Projector.orthographicSize, s.Projector.farClipPlane, s.Projector.aspectRatio));
        Assert.Equal(new Vector3(9, 9, 9), s.Light.transform.position);
    }

    [Fact]
    public void TheBackgroundsRendererJoinsOnceAndItsDepthPushesTheFarPlane()
    {
        using var host = EngineHost.CreateHeadless();
        var s = BuildProjectorScene();
        var bg = new GameObject("bg");
        bg.transform.localPosition = new Vector3(0, 0, 40);
        var fish = new GameObject("fish");
        fish.transform.SetParent(bg.transform, false);
        var fishRenderer = fish.AddComponent<MeshRenderer>();
        fishRenderer.mesh = Primitives.Get(PrimitiveShape.Cube);
        s.Shadow.SetBlackGround(bg.transform);
        // A request flag: a step looks up the renderers under the background, adds them to the
        // casters and clears the flag. The second frame shows that the renderer is not added
        // again.
        s.Shadow.isAddFish = true;
        s.Shadow.IsFinished = true;
        host.StepFrames(2);
        Assert.False(s.Shadow.isAddFish);
        Assert.Equal([fishRenderer], s.Shadow.shadowCasterList);
        // The box alone would run from −1 to 41.5 and give 42.5. The value of 50 shows that the
        // background's depth of 40 pushes the plane out further.
        Near(50f, s.Light.farClipPlane);
        Near(1050f, s.Projector.farClipPlane);
    }

    [Fact]
    public void DepthMapCameraRendersDepthIntoAScreenSizedTextureAndFollowsTheMainCamera()
    {
        using var host = EngineHost.CreateHeadless();
        Screen.SetResolution(640, 360);
        var main = NewCamera("main", "MainCamera");
        main.transform.position = new Vector3(0, 5, -10);
        var light = NewCamera("light", "LightCamera");
        var depth = light.gameObject.AddComponent<CreateDepthMap>();
        depth.depthMapShader = Shader.Find("Shadow/Depth");
        // On this step the component takes the camera on its own object as the light, finds the
        // main camera, and sets up the texture and the clear settings.
        host.Step();
        Assert.Same(light, depth._lightCamera);
        Assert.Same(main, depth._mainCamera);
        var rt = light.targetTexture!;
        Assert.Equal((640, 360, 0, RenderTextureKind.Color), (rt.width, rt.height, rt.depth, rt.format));
        Assert.Equal((CameraClear.SolidColor, Color.white, DepthCapture.Depth), (light.clearMode, light.backgroundColor, light.depthCapture));
        Assert.Equal(("Shadow/Depth", "RenderType"), (light.replacementShader!.name, light.replacementTag));
        Assert.True(light.orthographic);
        Assert.Equal(0f, light.nearClipPlane);
        // CreateDepthMap owns the texture it made, so destroying the light's object must destroy
        // the texture as well.
        EngineObject.DestroyImmediate(light.gameObject);
        Assert.False(EngineObject.IsAlive(rt));
    }

    [Fact]
    public void ReceiverGetsTheLightsMatricesTextureAndClipsEachTimeItIsDrawn()
    {
        using var host = EngineHost.CreateHeadless();
        var main = NewCamera("main", "MainCamera");
        main.transform.position = new Vector3(0, 0, -10);
        var light = NewCamera("light", "LightCamera");
        // There is no CreateDepthMap in this scene, so the test supplies the texture and the lens
        // values that the receiver should pick up.
        light.targetTexture = new RenderTexture(64, 64, 0);
        light.orthographic = true;
        light.nearClipPlane = 0.5f;
        light.farClipPlane = 30f;
        var ground = new GameObject("ground").AddComponent<MeshRenderer>();
        ground.mesh = Primitives.Get(PrimitiveShape.Cube);
        var shared = new Material("Shadow/Receiver");
        ground.sharedMaterial = shared;
        var receiver = ground.gameObject.AddComponent<ShadowMap>();
        host.Step();
        var mat = receiver._mat!;
        // The receiver writes to a material of its own. The shared one must not gain the shadow
        // properties, or other renderers using it would get them too.
        Assert.NotSame(shared, mat);
        Assert.Same(light, receiver._lightCamera);
        // View comes before projection because the matrices follow the row-vector order of
        // System.Numerics; swapping the factors gives a different matrix.
        Assert.Equal(light.worldToCameraMatrix * light.DeviceProjection(true), mat.GetMatrix("_ViewProjectionMat"));
        Assert.Same(light.targetTexture, mat.GetTexture("_DepthMap"));
        Assert.Equal((0.5f, 30f), (mat.GetFloat("_NearClip"), mat.GetFloat("_FarClip")));
        Assert.False(shared.HasProperty("_DepthMap"));
    }
}
