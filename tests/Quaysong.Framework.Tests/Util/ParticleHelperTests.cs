/*
 * Checks the Util helpers that change scene objects: particle scale and sorting order, UI
 * rectangles, URL opening, animator length and puppet tint. Each class builds a FrameworkHost per
 * test and disposes it afterwards, and the objects are created while that host exists. Most tests
 * also pass null or an object lacking the needed component, where the helper must leave things
 * alone or return a neutral value.
 */
using System.Numerics;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;
using Quaysong.Engine.UI;

namespace Quaysong.Framework.Tests.Utility;

public sealed class ParticleHelperTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ScalingMultipliesEveryChildSystemAndSetsTheRootsScale()
    {
        var root = new GameObject("effect");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform, false);
        var sa = a.AddComponent<ParticleSystem>();
        sa.startSize = 1.5f;
        sa.startSpeed = 3f;
        var b = new GameObject("b");
        b.transform.SetParent(a.transform, false);
        // The second system sits two levels down on an inactive object, so the test fails if the
        // search skips either grandchildren or inactive objects.
        b.SetActive(false);
        var sb = b.AddComponent<ParticleSystem>();

        Util.SetParticleScale(root, 2f);

        // Size and speed are multiplied by the factor: 1.5 × 2 = 3 and 3 × 2 = 6.
        Assert.Equal((3f, 6f), (sa.startSize, sa.startSpeed));
        // The object carrying a system gets the factor as its local scale as well, not just the
        // root.
        Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);
        Assert.Equal(2f, sb.startSize);
        Assert.Equal(new Vector3(2, 2, 2), root.transform.localScale);

        // With no particle system below it, even the root keeps its scale of one.
        var plain = new GameObject("no systems");
        Util.SetParticleScale(plain, 3f);
        Assert.Equal(Vector3.One, plain.transform.localScale);
    }

    [Fact]
    public void SortingOrdersAreSetOrShiftedBelowTheObjectInactiveIncluded()
    {
        var root = new GameObject("effect");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.SetActive(false);
        var r1 = root.AddComponent<ParticleSystem>();
        var r2 = child.AddComponent<ParticleSystem>();
        r1.sortingOrder = 1;
        r2.sortingOrder = 4;

        Util.AddParticleSortLayer(root, 10);
        // Adding keeps the order between the systems: 1 + 10 = 11 and 4 + 10 = 14.
        Assert.Equal((11, 14), (r1.sortingOrder, r2.sortingOrder));
        // A shift of zero and a null object both change nothing, so the values from before must
        // still stand.
        Util.AddParticleSortLayer(root, 0);
        Util.AddParticleSortLayer(null, 5);
        Assert.Equal((11, 14), (r1.sortingOrder, r2.sortingOrder));
        // Setting, unlike adding, gives both systems the same order and loses the difference
        // between them.
        Util.SetParticleSortLayer(root, 7);
        Assert.Equal((7, 7), (r1.sortingOrder, r2.sortingOrder));
    }
}

public sealed class SceneHelperTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RectanglesUrlsAndAnimatorLengths()
    {
        var go = GameObject.CreateUI("r");
        var rect = (RectTransform)go.transform;
        rect.offsetMin = new Vector2(3, 4);
        rect.offsetMax = new Vector2(-5, 6);
        Util.ResetRectTransform(go);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.offsetMin, rect.offsetMax));
        // There is no assertion here: the call passes if an object without a RectTransform does
        // not make it throw.
        Util.ResetRectTransform(new GameObject("no rectangle"));

        var opened = new List<string>();
        // UrlOpener is static, so it is saved here and put back in the finally block, or later
        // tests would write into this list.
        var saved = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try
        {
            Util.OpenUrl("https://example.org/help");
            Util.OpenUrl("");
        }
        finally { Application.UrlOpener = saved; }
        // The single entry shows that the empty URL never reached the opener.
        Assert.Equal(["https://example.org/help"], opened);

        Assert.Equal(0f, Util.GetAnimatorTime(null));
        Assert.Equal(0f, Util.GetAnimatorTime(new GameObject("a").AddComponent<Quaysong.Engine.Animation.Animator>()));
    }
}

public sealed class PuppetColorTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void APuppetsTintGoesThroughItsRenderersBlockAndGlides()
    {
        var puppet = new GameObject("deckhand").AddComponent<Quaysong.Engine.Skeletal.Puppet>();
        var renderer = puppet.GetComponent<MeshRenderer>()!;
        // A puppet that was never tinted reads as white.
        Assert.Equal(Color.white, Util.GetColor_Rigma(puppet));

        Util.SetColor_Rigma(puppet, new Color(1, 0, 0, 1));
        // The tint is read back from the renderer's property block too, so a helper that only
        // remembered the colour itself would fail.
        var block = new PropertyBlock();
        renderer.GetBlock(block);
        Assert.Equal(new Color(1, 0, 0, 1), block.GetColor("_Color"));
        Assert.Equal(new Color(1, 0, 0, 1), Util.GetColor_Rigma(puppet));

        var glide = Util.DoColor_Rigma(puppet, new Color(0, 0, 1, 1), 0.5f);
        glide.Eased(Quaysong.Engine.Tweening.EaseCurve.Linear);
        // 40 frames of 1/60 second are about 0.67 seconds, past the 0.5 second glide, so the end
        // colour must be reached exactly.
        _host.Step(40, 1f / 60f);
        Assert.Equal(new Color(0, 0, 1, 1), Util.GetColor_Rigma(puppet));

        Util.DoColor_Rigma(puppet, Color.white, new Color(0, 1, 0, 1), 1f);
        Util.DoColor_Rigma(puppet, new Color(0, 0, 0, 1), 1f);      // kills the one before
        Assert.Equal(1, Quaysong.Engine.Tweening.Glides.CountOf(puppet));

        var bare = new GameObject("bare").AddComponent<Quaysong.Engine.Skeletal.Puppet>();
        // Immediate destruction removes the renderer before the next line. Setting a tint is then
        // ignored and reading gives white.
        EngineObject.DestroyImmediate(bare.GetComponent<MeshRenderer>());
        Util.SetColor_Rigma(bare, new Color(1, 0, 0, 1));
        Assert.Equal(Color.white, Util.GetColor_Rigma(bare));
    }
}
