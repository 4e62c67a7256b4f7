/*
 * Calls lookup, component, reparenting, tween and copy helpers from Lua and checks their effect on
 * the scene. The constructor builds a small tree with repeated names, so that a lookup taking the
 * wrong match returns an object with a different parent. Most tests put objects into Lua globals,
 * run a chunk, and then inspect the objects from C# or evaluate an expression. The tween tests
 * also step the host, since glides advance only with frames.
 */
using System.Numerics;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Tweening;
using Quaysong.Engine.UI;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Utility;

/// <summary>Lookups, scene helpers, tween shorthands and copies as the scripts call them.</summary>
public sealed class UiLookupScriptTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LuaState _lua = new();
    private readonly GameObject _root;

    public UiLookupScriptTests()
    {
        LuaBindings.Register(_lua);
        // root / a / b / target          (direct path "a/b/target")
        //      / target                   (a direct child named like a deeper one)
        //      / c / only                 (only under the earlier sibling c ...)
        //      / d / only / leaf          (... and the later sibling d)
        _root = GameObject.CreateUI("root");
        var a = Make("a", _root);
        // This deep "target" has an Image while the one directly under the root has a Text, so
        // component lookups also reveal which of the two was found.
        Make("target", Make("b", a)).AddComponent<Image>();
        Make("target", _root).AddComponent<Text>();
        Make("only", Make("c", _root)).AddComponent<Image>();
        Make("leaf", Make("only", Make("d", _root)));
        _lua.SetValue("root", _root);
    }

    /// <summary>
    /// Needs an existing parent, which is why the root is created directly.
    /// </summary>
    private static GameObject Make(string name, GameObject parent) => GameObject.CreateUI(name, parent.transform);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Child follows an exact path, while FindChild searches the tree: "target" gives the direct
    /// child before the deeper one, and "only/leaf" passes over c/only, which has no leaf, and goes
    /// on to d. Get sees just the direct "target", so asking it for an Image gives nil. The tree
    /// holds two Images, at a/b/target and c/only, and the root has four direct children. Unknown
    /// names and types that are not components give nil, not an error.
    /// </summary>
    [Theory]
    [InlineData("Util.Child(root, 'a/b/target').transform.parent.name", "b")]
    [InlineData("Util.Child(root.transform, 'a/b').name", "b")]
    [InlineData("Util.Child(root, 'a/nothing')", null)]
    [InlineData("Util.Child(root, '')", null)]
    [InlineData("Util.Child(nil, 'a')", null)]
    [InlineData("Util.Peer(Util.Child(root, 'a'), 'c/only').name", "only")]
    [InlineData("Util.Peer(root, 'a')", null)]
    [InlineData("Util.FindChild(root.transform, 'target').parent.name", "root")]
    [InlineData("Util.FindChild(root.transform, 'only').parent.name", "c")]
    [InlineData("Util.FindChild(root.transform, 'only/leaf').parent.parent.name", "d")]
    [InlineData("Util.FindChild(root.transform, 'missing')", null)]
    [InlineData("Util.GetGameObject(root, 'root').name", "root")]
    [InlineData("Util.GetGameObject(root, '')", null)]
    [InlineData("Util.GetTransform(root.transform, 'b').name", "b")]
    [InlineData("#Util.GetChildrenTrans(root.transform)", 4L)]
    [InlineData("Util.Get(root, 'target', typeof(Text)).gameObject.name", "target")]
    [InlineData("Util.Get(root, 'target', typeof(Image))", null)]
    [InlineData("Util.Get(root, 'nowhere', typeof(Image))", null)]
    [InlineData("Util.GetComponentInChildren(root, '', 'Image', true).gameObject.name", "target")]
    [InlineData("#Util.GetComponentsInChildren(root, nil, 'Quaysong.Engine.UI.Image', true)", 2L)]
    [InlineData("#Util.GetComponentsInChildren(root, 'Quaysong.Engine', 'Image', true)", 2L)]
    [InlineData("Util.GetComponentInChildren(root, '', 'NoSuchComponent', true)", null)]
    [InlineData("Util.GetComponentInChildren(root, '', 'System.String', true)", null)]
    [InlineData("Util.GetComponentInChildren(root, 'NoSuchAssembly', 'Image', true)", null)]
    public void LookupsAnswerTheFoundObjectOrNil(string expression, object? expected)
    {
        // Lua's # operator yields an integer that arrives as long, so the expected counts are
        // written as 4L and 2L.
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void AWrongArgumentTypeIsAScriptErrorAtTheCallersLine()
    {
        // The result goes through a local on purpose: "return Util.Child(...)" would be a tail
        // call, which drops the caller's frame and with it the line number that the message must
        // show.
        var result = _lua.DoString("return pcall(function() local found = Util.Child(42, 'a'); return found end)", "screen.lua");
        Assert.Equal(false, result[0]);
        Assert.Contains("screen.lua:1:", (string)result[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void AddReplacesEveryComponentOfTheTypeAndAddMissingKeepsTheExistingOne()
    {
        // Three calls on one object: the first adds the component, the second finds it, and the
        // third removes it and adds a new one.
        _lua.DoString("""
            local go = Util.Child(root, 'a')
            first = GlobalExtension.AddMissingComponent(go, typeof(LongPressButton))
            again = GameExtension.AddMissingComponent(go, typeof(LongPressButton))
            fresh = Util.Add(go, typeof(LongPressButton))
            """);
        var a = _root.transform.Find("a")!.gameObject;
        Assert.Same(Eval("first"), Eval("again"));
        // No frame has run since the chunk, so the old component must be gone at once and not at
        // the end of the frame.
        Assert.Single(a.GetComponents<LongPressButton>());
        Assert.Same(a.GetComponent<LongPressButton>(), Eval("fresh"));
        Assert.NotSame(Eval("first"), Eval("fresh"));
    }

    [Fact]
    public void SetChildrenParentMovesEveryChildInOrderKeepingWhereTheyStand()
    {
        var from = new GameObject("from");
        from.transform.position = new Vector3(10, 0, 0);
        // Four children reveal a loop that walks forward by index while the list shrinks, as it
        // would skip every second child.
        for (int i = 0; i < 4; i++)
        {
            var c = new GameObject("c" + i);
            c.transform.SetParent(from.transform, false);
            c.transform.localPosition = new Vector3(i, 0, 0);
        }
        var to = new GameObject("to");
        to.transform.position = new Vector3(-5, 0, 0);
        _lua.SetValue("from", from);
        _lua.SetValue("to", to);
        // The second call has no source and must do nothing, without raising an error.
        _lua.DoString("Util.SetChildrenParent(from.transform, to.transform); Util.SetChildrenParent(nil, to.transform)");

        Assert.Equal(0, from.transform.childCount);
        Assert.Equal(["c0", "c1", "c2", "c3"], Enumerable.Range(0, 4).Select(i => to.transform.GetChild(i).name));
        // Child c3 stood at 10 + 3 = 13 in the world and must still be there, although its new
        // parent is at -5.
        Assert.Equal(13f, to.transform.GetChild(3).position.X, 3);
    }

    [Fact]
    public void TweenShorthandsGlideAndTheLoopingOnesStopWhatRanBefore()
    {
        var mover = new GameObject("mover").transform;
        var spinner = new GameObject("spinner").transform;
        var img = GameObject.CreateUI("img").AddComponent<Image>();
        img.color = new Color(1, 0, 0, 1);
        _lua.SetValue("mover", mover);
        _lua.SetValue("spinner", spinner);
        _lua.SetValue("img", img);
        mover.localPosition = Vector3.One;
        // The spinner gets a scale glide and then a looping rotation, so the second call meets a
        // glide that is already running. The mover's values are an offset from where it stands,
        // not a destination.
        _lua.DoString("""
            Util.DoLocalMoveAdd(mover, 2, 0, 0, 0.5)
            Util.DoLocalScale(spinner, 2, 2, 2, 0.5)
            Util.DoLoopRotate(spinner, 0, 0, 90, 1)
            Util.DoColor_Alpha(img, 0, 0.5, 0.5)
            """);
        Assert.Equal(1, Glides.CountOf(spinner));       // the scale glide was killed
        // The start alpha is applied by the call itself, before a frame has passed.
        Assert.Equal(0f, img.color.a);
        // Thirty frames make exactly 0.5 s; the two extra ones absorb rounding, so that the glides
        // have surely ended.
        _host.Step(30, 1f / 60f);
        _host.Step(2, 1f / 60f);
        // Started at 1 and moved by 2.
        Assert.Equal(3f, mover.localPosition.X, 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.color);
        // The scale glide was stopped before its first frame, so the scale stays at 1 and never
        // heads for 2.
        Assert.Equal(1f, spinner.localScale.X, 3);
        // Two more seconds are two full periods of the one-second rotation, and it must still be
        // running.
        _host.Step(120, 1f / 60f);
        Assert.Equal(1, Glides.CountOf(spinner));       // endless
    }

    [Fact]
    public void MoveToTargetReparentsWhereItStandsAndRotateTurnsAboutItsOwnAxes()
    {
        var mover = new GameObject("mover").transform;
        mover.position = new Vector3(5, 0, 0);
        var target = new GameObject("target").transform;
        target.position = new Vector3(2, 0, 0);
        var img = GameObject.CreateUI("img").AddComponent<Image>();
        _lua.SetValue("mover", mover);
        _lua.SetValue("target", target);
        _lua.SetValue("img", img);
        // Colours are passed as Lua tables with r, g, b and a fields, the start colour first.
        _lua.DoString("Util.DoMoveToTarget(mover, target, 0, 1, 0, 0.25) "
            + "Util.DoLocalRotate(target, 0, 0, 90, 0.25) "
            + "Util.DoColor(img, { r = 1, g = 0, b = 0, a = 1 }, { r = 0, g = 0, b = 1, a = 1 }, 0.25)");
        Assert.Same(target, mover.parent);
        // Standing at 5 under a parent at 2 gives a local x of 3. Reparenting happens at once, and
        // the glide then runs in the new parent's space.
        Assert.Equal(3f, mover.localPosition.X, 3);             // kept its world place
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
        // Twenty frames are about 0.33 s, past the 0.25 s that the three glides take.
        _host.Step(20, 1f / 60f);
        // The target position is local to the new parent, so the mover ends at (0, 1, 0) relative
        // to it.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 1, 0), mover.localPosition), 3);
        Assert.Equal(90f, target.localEulerAngles.Z, 2);
        Assert.Equal(new Color(0, 0, 1, 1), img.color);
    }

    [Fact]
    public void ScriptsCopyLiveObjectsAndComponents()
    {
        // The copy is renamed because it sits beside the original, and a path lookup could not
        // tell the two apart otherwise. Passing a component instead of an object gives back the
        // matching component of the copy.
        _lua.DoString("""
            local a = Util.Child(root, 'a')
            copy = GameObject.Instantiate(a, root.transform, false)
            copy.name = 'a2'
            image = GameObject.Instantiate(Util.Get(root, 'c/only', typeof(Image)))
            """);
        // Finding the path below the new name proves that the whole subtree was copied, not just
        // the top object.
        Assert.NotNull(_root.transform.Find("a2/b/target"));
        Assert.IsType<Image>(Eval("image"));
        Assert.NotSame(_root.transform.Find("c/only")!.GetComponent<Image>(), Eval("image"));
    }
}
