/*
 * Checks the objects that tie the framework together: App and its manager properties, two
 * singleton base classes, GameManager's per-frame callbacks, the start-up and restart roads, the
 * main-thread queue and SceneController. Tests act and then step the host, because much of the
 * behaviour is about which frame the work runs in. Roads and singletons are static, so a test that
 * adds road steps must remove or restore them before it ends.
 */
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Scenes;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

public class HubTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts its initialisations, so a test can tell that a duplicate was destroyed without being
    /// initialised.
    /// </summary>
    public sealed class Mono : SingletonMono<Mono>
    {
        public int Inits;
        protected override void OnSingletonInit() => Inits++;
    }

    public sealed class Plain : FerroxSingleton<Plain> { }

    [Fact]
    public void ReadingAManagerPropertyCreatesItsObject()
    {
        Assert.Null(GameObject.Find("GameLogic.GameManager"));
        // global:: is needed because plain App would name the enclosing namespace here. Reading
        // GameMgr must not create ConfigManager as a side effect, which HasInstance checks below.
        var gm = global::App.GameMgr;
        Assert.Same(gm, GameObject.Find("GameLogic.GameManager")!.GetComponent<GameManager>());
        Assert.Same(gm, global::App.GameMgr);
        Assert.False(ConfigManager.HasInstance);
        Assert.Same(ConfigManager.Instance, global::App.ConfigMgr);
        Assert.Equal("App", global::App.Instance.gameObject.name);
    }

    [Fact]
    public void ComponentSingletonFindsAnExistingComponentAndSurvivesSceneLoads()
    {
        var holder = new GameObject("placed");
        var placed = holder.AddComponent<Plain>();
        Assert.Same(placed, Plain.Instance);
        // Nothing here marks the holder to outlive the scene change, so the singleton class has to
        // see to it.
        SceneLoader.RegisterScene("next", _ => { });
        SceneLoader.LoadScene("next");
        _host.Step();
        Assert.True(EngineObject.IsAlive(placed));
        Assert.Same(placed, Plain.Instance);

        EngineObject.DestroyImmediate(holder);
        var fresh = Plain.Instance;
        Assert.NotSame(placed, fresh);
        // The object made on demand carries the full type name, namespace included, whereas
        // SingletonMono uses the short name.
        Assert.Equal(typeof(Plain).FullName, fresh.gameObject.name);
    }

    [Fact]
    public void SingletonMonoDestroysDuplicates()
    {
        var first = Mono.instance;
        Assert.Equal("Mono", first.gameObject.name);
        Assert.Equal(1, first.Inits);
        var second = new GameObject("dup").AddComponent<Mono>();
        // The duplicate is gone after one frame with Inits still 0; a plain field of a destroyed
        // component can still be read.
        _host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, Mono.instance);
        Assert.Equal(0, second.Inits);
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.False(Mono.HasInstance);
        Assert.NotSame(first, Mono.instance);
    }

    /// <summary>
    /// ca is registered twice and so runs twice a frame, giving (2, 1). Removing it once leaves one
    /// entry, so the next frame adds one to each count: (3, 2). Both calls ignore null.
    /// </summary>
    [Fact]
    public void RemoveUpdateEventOfACallbackAddedTwiceRemovesOne()
    {
        int a = 0, b = 0;
        Action ca = () => a++;
        Action cb = () => b++;
        var gm = GameManager.Instance;
        gm.AddUpdateEvent(ca);
        gm.AddUpdateEvent(cb);
        gm.AddUpdateEvent(ca);
        gm.AddUpdateEvent(null);
        _host.Step();
        Assert.Equal((2, 1), (a, b));
        gm.RemoveUpdateEvent(ca);
        gm.RemoveUpdateEvent(null);
        _host.Step();
        Assert.Equal((3, 2), (a, b));
        gm.RemoveUpdateEvent(ca);
        gm.RemoveUpdateEvent(cb);
        gm.RemoveUpdateEvent(cb); // empty list: ignored
        _host.Step();
        Assert.Equal((3, 2), (a, b));
    }

    [Fact]
    public void CallbacksRunInRegistrationOrderAndAFailureDoesNotStopTheOthers()
    {
        var order = new List<string>();
        var gm = GameManager.Instance;
        gm.AddUpdateEvent(() => order.Add("1"));
        // The exception has to be contained per callback, or the third one would not run in this
        // frame.
        gm.AddUpdateEvent(() => throw new InvalidOperationException("boom"));
        gm.AddUpdateEvent(() => order.Add("3"));
        _host.Step();
        Assert.Equal(new[] { "1", "3" }, order);
        gm.SetUid("p_1");
        Assert.Equal("p_1", gm.GetUid());
    }

    /// <summary>
    /// Creating App is not enough for messages to reach the scripts; forwarding begins with
    /// StartUp. CallScript is swapped for a recorder that writes module, function and arguments as
    /// text, so a bool appears as True or False.
    /// </summary>
    [Fact]
    public void FocusAndPauseBeforeStartUpCallNothing()
    {
        var calls = new List<string>();
        using var road = new AppRoadScope();
        using var scripts = new StandInScripts();
        AppRoad.CallScript = (m, f, args) => calls.Add(m + "." + f + "(" + string.Join(",", args) + ")");
        {
            _ = global::App.Instance;
            _host.Step();
            _host.Engine.SendFocus(false);
            _host.Engine.SendPause(true);
            Assert.Empty(calls);
            global::App.Instance.StartUp();
            _host.Engine.SendFocus(true);
            _host.Engine.SendPause(false);
            global::App.Instance.CallLuaMessage("7", "d");
            _host.Engine.Quit();
            Assert.Equal(new[] { "Game.OnApplicationFocus(True)", "Game.OnApplicationPause(False)", "Network.OnLuaMessage(7,d)", "Game.OnApplicationQuit()" }, calls);
        }
    }

    /// <summary>
    /// ReStart works in two parts: the unload steps run inside the call, while the rebuild steps
    /// wait until a frame is stepped. ScriptsStarted stays true until that second part.
    /// </summary>
    [Fact]
    public void RestartUnloadsAtOnceAndRebuildsAfterTheFrame()
    {
        var order = new List<string>();
        AppRoad.RestartUnload.Add(AppRoad.RestartUnloadOrder.UnloadAssets, "test.unload", () => order.Add("unload"));
        AppRoad.RestartRebuild.Add(AppRoad.RestartRebuildOrder.StartUpdateScreen, "test.update", () => order.Add("update"));
        AppRoad.RestartRebuild.Add(AppRoad.RestartRebuildOrder.ResetLua, "test.lua", () => throw new InvalidOperationException("lua"));
        using var scripts = new StandInScripts();
        try
        {
            var app = global::App.Instance;
            _host.Step();
            app.StartUp();
            app.ReStart();
            Assert.Equal(new[] { "unload" }, order);
            Assert.True(app.ScriptsStarted);
            _host.Step();
            Assert.Equal(new[] { "unload", "update" }, order); // the failing step is logged, the road goes on
            Assert.False(app.ScriptsStarted);
        }
        finally
        {
            // The road lists are static; a step left behind would run again in another test's
            // restart.
            AppRoad.RestartUnload.Remove("test.unload");
            AppRoad.RestartRebuild.Remove("test.update");
            AppRoad.RestartRebuild.Remove("test.lua");
        }
    }

    [Fact]
    public void ThreadManagerRunsWorkFromOtherThreadsInTheNextFrame()
    {
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++) ThreadManager.QueueOnMainThread(() => ran.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        // Joining first makes sure that the three items are queued, so the empty list proves that
        // queueing runs nothing itself.
        worker.Join();
        Assert.Empty(ran);
        _host.Step(); // the engine's own queue creates the pump, which runs the work in that frame
        Assert.Equal(3, ran.Count);
        Assert.True(ThreadManager.HasInstance);
        bool inner = false;
        // Work queued by running work waits for the following frame, so an item that queues itself
        // again cannot keep one frame busy for ever.
        ThreadManager.QueueOnMainThread(() => ThreadManager.QueueOnMainThread(() => inner = true));
        _host.Step();
        Assert.False(inner);
        _host.Step();
        Assert.True(inner);
    }

    [Fact]
    public void SceneControllerCallsBackAtOnceWithoutWaitingForTheLoad()
    {
        Quaysong.Engine.Scenes.SceneLoader.RegisterScene("hub-test-next", _ => new GameObject("in-next"));
        // null means that the callback did not run, which Assert.True also rejects.
        bool? calledBeforeLoad = null;
        Action load = null!;
        load = () =>
        {
            // Removing itself first makes the request happen once; otherwise later frames would
            // ask for the load again.
            GameManager.Instance.RemoveUpdateEvent(load);
            SceneController.Instance.LoadScene("hub-test-next", () => calledBeforeLoad = GameObject.Find("in-next") is null);
        };
        GameManager.Instance.AddUpdateEvent(load); // scripts ask from inside a frame
        _host.Step();
        Assert.True(calledBeforeLoad);
        Assert.Equal("hub-test-next", Quaysong.Engine.Scenes.SceneLoader.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("in-next"));
    }

    /// <summary>The road's script steps stood in by no-ops (no game scripts here), put back on dispose.</summary>
    private sealed class StandInScripts : IDisposable
    {
        public StandInScripts()
        {
            AppRoad.StartUp.Add(AppRoad.StartUpOrder.InitLua, "InitLuaMgr", () => { }, stopsRoad: true);
            AppRoad.StartUp.Add(AppRoad.StartUpOrder.LogicFiles, "LogicFiles", () => { }, stopsRoad: true);
        }

        public void Dispose() => RoadRegistrations.RegisterAll();
    }
}
