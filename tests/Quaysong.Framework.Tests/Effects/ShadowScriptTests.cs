/*
 * Checks that the shadow types and UIDepthAdapter can be driven from Lua. One script builds the
 * scene, calls the C# methods and returns five values, which are compared in order.
 */
using Quaysong.Engine;
using Quaysong.Framework.Tests.Scripting;

namespace Quaysong.Framework.Tests.Effects;

public sealed class ShadowScriptTests : IDisposable
{
    private readonly LuaHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsFitALightCameraAndFillTheCasterList()
    {
        var mgr = _f.StartLua();
        var r = mgr.luaState!.DoString("""
            local main = GameObject('main'):AddComponent(typeof(Camera))
            main.fieldOfView = 90
            main.aspect = 2
            main.nearClipPlane = 1
            main.farClipPlane = 3
            local light = GameObject('light'):AddComponent(typeof(Camera))
            ShadowUtils.SetLightCamera(main, light)
            local sp = GameObject('shadow'):AddComponent(typeof(ShadowProjector))
            local caster = GameObject('caster'):AddComponent(typeof(MeshRenderer))
            sp:SetShadowCaster(caster, true)
            sp:SetBlackGround(caster.transform)
            sp.IsFinished = true
            local ui = GameObject('panel'):AddComponent(typeof(UIDepthAdapter))
            ui:SetOrder(3)
            return light.orthographicSize, light.farClipPlane, #sp.shadowCasterList, sp.bgSp == caster.transform, ui.order
            """);
        // With a 90 degree view and planes at 1 and 3, the far half height is tan(45°) × 3 = 3 and
        // the depth is 3 − 1 = 2. Rounding absorbs float error in the doubles; whole numbers
        // arrive from Lua as long, hence 1L and 3L.
        Assert.Equal(new object?[] { 3.0, 2.0, 1L, true, 3L }, r.Select(v => v is double d ? Math.Round(d, 4) : v).ToArray());
    }
}
