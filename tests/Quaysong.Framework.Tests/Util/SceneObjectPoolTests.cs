/*
 * Tests the pools that recycle scene objects: SimplePool, the named pools of ObjectPoolManager,
 * and that manager's pools keyed by type. Pooled scene objects are copies of one template made
 * through the static Instantiator.GameObjectCloner, for which the constructor supplies a simple
 * stand-by when none is set. Dispose restores the earlier cloner and then ends the host. Log
 * captures check the messages for misuse, since the pools mostly report it by logging and
 * returning null.
 */
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Utility;

public class SceneObjectPoolTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    /// <summary>
    /// Initialisers run in the order written, so the host exists before the template is created.
    /// </summary>
    private readonly GameObject _template = new("item");
    /// <summary>
    /// Captured before the constructor body may assign a cloner, so that Dispose can put back the
    /// earlier value, null included.
    /// </summary>
    private readonly Func<GameObject, Transform?, bool, GameObject>? _previousCloner = Quaysong.Engine.Instancing.Instantiator.GameObjectCloner;

    public SceneObjectPoolTests()
    {
        // Until the template serializer is installed, a name-only copy is enough for pooling.
        Quaysong.Engine.Instancing.Instantiator.GameObjectCloner ??= (go, parent, _) =>
        {
            var copy = new GameObject(go.name);
            copy.transform.SetParent(parent, false);
            return copy;
        };
    }

    public void Dispose()
    {
        Quaysong.Engine.Instancing.Instantiator.GameObjectCloner = _previousCloner;
        _host.Dispose();
    }

    [Fact]
    public void SimplePoolHandsOutTheObjectReturnedLongestAgo()
    {
        var got = new List<string>();
        // Both hooks write to one list, so the test checks their order as well as their number.
        var pool = new SimplePool(_template) { OnGetOne = g => got.Add("get"), OnCollectOne = g => got.Add("collect") };
        var a = pool.GetOne(true)!;
        var b = pool.GetOne(false)!;
        Assert.True(a.activeSelf);
        Assert.False(b.activeSelf);
        Assert.NotSame(a, b);
        pool.CollectOne(a, true);
        pool.CollectOne(b, true);
        Assert.False(a.activeSelf);
        // Free objects form a queue: a was collected before b, so a comes out first.
        Assert.Same(a, pool.GetOne(true));
        Assert.Same(b, pool.GetOne(true));
        Assert.Equal(new[] { "get", "get", "collect", "collect", "get", "get" }, got);

        var stranger = new GameObject("stranger");
        // The pool did not hand this object out, so it is ignored: both real objects stay in
        // UseList and the stranger stays active.
        pool.CollectOne(stranger, false);
        Assert.Equal(2, pool.UseList.Count);
        Assert.True(stranger.activeSelf);

        pool.CollectAll(true);
        Assert.Empty(pool.UseList);
        pool.Dispose();
        // A frame is stepped before the check so that destruction deferred to a frame has taken
        // place.
        _host.Step();
        Assert.False(EngineObject.IsAlive(a));
        // The pool destroys its copies but not the template, which the caller still owns.
        Assert.True(EngineObject.IsAlive(_template));
    }

    [Fact]
    public void SimplePoolWithoutATemplateLogs()
    {
        // Capture starts before the pool is constructed, so the two expected lines cover the
        // constructor and GetOne together.
        using var log = new LogCapture();
        var pool = new SimplePool(null);
        Assert.Null(pool.GetOne(true));
        Assert.Equal(new[] { "Prefab is null!", "Prefab is null!" }, log.Texts("error"));
    }

    [Fact]
    public void FixedPoolRunsDryWithBothErrorsAndAGrowingOneKeepsGiving()
    {
        var mgr = ObjectPoolManager.Instance;
        mgr.CreatePool("fixed", 2, _template, false);
        var root = mgr.transform.Find("ObjectPool")!;
        // The fixed pool makes both objects up front and parks them under the "ObjectPool" child.
        Assert.Equal(2, root.childCount);
        using var log = new LogCapture();
        var first = mgr.Get("fixed", true);
        var second = mgr.Get("fixed", true);
        Assert.NotNull(first);
        Assert.NotNull(second);
        // The third request finds the pool of two empty. It gives null and logs two errors, in the
        // order asserted below.
        Assert.Null(mgr.Get("fixed", true));
        Assert.Equal(new[] { "No object available & cannot grow pool: fixed", "No object available in pool. Consider setting fixedSize to false.: fixed" }, log.Texts("error"));

        // This pool starts with no objects, so each of the five requests has to create one.
        mgr.CreatePool("grow", 0, _template, true);
        for (int i = 0; i < 5; i++) Assert.NotNull(mgr.Get("grow", false));

        mgr.Release("fixed", first!);
        Assert.False(first!.activeSelf);
        // A released object is switched off and moved back under the pool root before it can be
        // handed out again.
        Assert.Same(root, first.transform.parent);
        Assert.Same(first, mgr.Get("fixed", true));
    }

    [Fact]
    public void UnknownPoolNamesAreLoggedAndTouchNothing()
    {
        var mgr = ObjectPoolManager.Instance;
        var loose = new GameObject("loose");
        using var log = new LogCapture();
        // Under an unknown name Release logs a warning while Get logs an error and returns null.
        mgr.Release("nope", loose);
        Assert.Null(mgr.Get("nope", true));
        Assert.Equal(new[] { "No pool available with name: nope" }, log.Texts("warning"));
        Assert.Equal(new[] { "Invalid pool name specified: nope" }, log.Texts("error"));
        Assert.True(loose.activeSelf);
        Assert.Null(loose.transform.parent);

        var pool = mgr.CreatePool("p", 1, _template, false);
        // The pool compares the given name with its own, "p", and refuses the object, so the
        // available count stays at 1.
        pool.ReturnObjectToPool("q", loose);
        Assert.Contains("Trying to add object to incorrect pool p ", log.Texts("error"));
        Assert.Equal(1, pool.AvailableCount);
    }

    [Fact]
    public void ClearingDestroysOnlyFreeObjectsAndKeepsThePoolsRegistered()
    {
        var mgr = ObjectPoolManager.Instance;
        mgr.CreatePool("p", 3, _template, false);
        var handedOut = mgr.Get("p", true)!;
        // Of three objects one is handed out. The two free ones are destroyed, the third lives on
        // with its user, and the pool stays registered with nothing available.
        mgr.DestoryAllGameObjectPool();
        _host.Step();
        Assert.True(EngineObject.IsAlive(handedOut));
        Assert.NotNull(mgr.GetPool("p"));
        Assert.Equal(0, mgr.GetPool("p")!.AvailableCount);
    }

    private sealed class Record { public int Value; }

    [Fact]
    public void TypedPoolsAreKeyedByType()
    {
        var mgr = global::App.ObjectPoolMgr;
        Assert.Null(mgr.GetPool<Record>());
        // The second callback runs on release, which is why Value falls from 5 to 0 before the
        // record is handed out again.
        var pool = mgr.CreatePool<Record>(null, r => r.Value = 0);
        var r = mgr.Get<Record>();
        r.Value = 5;
        mgr.Release(r);
        Assert.Equal(0, r.Value);
        Assert.Same(r, mgr.Get<Record>());
        Assert.Same(pool, mgr.GetPool<Record>());
        var list = mgr.Get<List<int>>(); // created on demand
        Assert.NotNull(mgr.GetPool<List<int>>());
        mgr.Release(list);
        // Clearing the typed pools also removes their registration, unlike the scene object
        // clearing, after which GetPool still finds the pool.
        mgr.DestoryAllObjectPool();
        Assert.Null(mgr.GetPool<Record>());
    }
}
