/*
 * Tests the life of objects, components and scenes under a headless host: the order of
 * notifications, activation, destruction, component lookup and scene changes. LifeRecorder writes
 * each notification it receives to a static log as tag and name, and tests compare that log with
 * the expected order. Other tests make components, scene builders or log listeners throw, to show
 * that one failure does not stop the rest. Much depends on what happens at once and what waits for
 * the end of a frame, so the place of each Step call matters.
 */
using System.Collections;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    internal sealed class LifeRecorder : ScriptBehaviour
    {
        /// <summary>
        /// Static and thus shared by all recorders, which gives one order across objects. It also
        /// outlives a test, so tests that read it clear it first.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Tag = "";
        private void Add(string what) => Log.Add($"{Tag}:{what}");
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
        protected internal override void OnApplicationFocus(bool f) => Add($"Focus({f})");
        protected internal override void OnApplicationPause(bool p) => Add($"Pause({p})");
        protected internal override void OnApplicationQuit() => Add("Quit");
    }

    private static LifeRecorder Make(string tag, GameObject? go = null)
    {
        go ??= new GameObject(tag);
        var r = go.AddComponent<LifeRecorder>();
        // On an active object Awake and OnEnable have already run by now and were logged with an
        // empty tag.
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void NotificationsFollowTheFrameOrder()
    {
        LifeRecorder.Log.Clear();
        var a = Make("a");
        Make("b");
        Time.fixedDeltaTime = 0.02f;
        // The frame is as long as one fixed step, so FixedUpdate is expected exactly once, before
        // Update.
        _host.Step(0.02f);
        Assert.Equal(new[]
        {
            // Awake and OnEnable run inside AddComponent, before the tag is set.
            ":Awake", ":OnEnable", ":Awake", ":OnEnable",
            "a:Start", "b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate",
        }, LifeRecorder.Log);

        LifeRecorder.Log.Clear();
        _host.SendFocus(false);
        _host.SendPause(true);
        // OnDisable is logged during this call, and from then on the frames reach only b.
        a.gameObject.SetActive(false);
        _host.Step(0.02f);
        // OnDestroy waits for the end of the next step, after b's LateUpdate. No second OnDisable
        // comes, as the object was already inactive.
        EngineObject.Destroy(a.gameObject);
        _host.Step(0.02f);
        // Quitting tells the remaining components first and then disables and destroys them.
        _host.Quit();
        Assert.Equal(new[]
        {
            "a:Focus(False)", "b:Focus(False)", "a:Pause(True)", "b:Pause(True)", "a:OnDisable",
            "b:FixedUpdate", "b:Update", "b:LateUpdate",
            "b:FixedUpdate", "b:Update", "b:LateUpdate", "a:OnDestroy",
            "b:Quit", "b:OnDisable", "b:OnDestroy",
        }, LifeRecorder.Log);
    }

    [Fact]
    public void InactiveObjectsWakeOnlyWhenActivated()
    {
        LifeRecorder.Log.Clear();
        var parent = new GameObject("p");
        // Deactivated before the child is attached, so the child is inactive through its parent
        // although its own flag stays on.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<LifeRecorder>();
        // Awake has not run yet, so unlike in the active case the tag is in place when it is
        // logged.
        r.Tag = "c";
        Assert.Empty(LifeRecorder.Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, LifeRecorder.Log);
        Assert.True(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void DestroyedObjectsCountAsGone()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<LifeRecorder>();
        EngineObject.Destroy(go);
        Assert.True(go != null); // still alive until the frame ends
        _host.Step();
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null. The component goes the same way as its object.
        Assert.True(go == null);
        Assert.False(EngineObject.IsAlive(r));
        Assert.True(r == null);
        Assert.False((bool)go);

        var now = new GameObject("y");
        var child = new GameObject("z");
        child.transform.SetParent(now.transform);
        // Takes effect inside the call and includes the children, so no step is needed before the
        // checks.
        EngineObject.DestroyImmediate(now);
        Assert.True(now == null && child == null);
        Assert.Null(GameObject.Find("z"));
    }

    [Fact]
    public void DelayedDestroyWaitsGameTime()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 1f);
        _host.StepSeconds(0.9f, 0.1f);
        Assert.True(go != null);
        // The total is now 1.1 s of game time, past the delay of 1 s; at 0.9 s the object had to
        // be alive.
        _host.StepSeconds(0.2f, 0.1f);
        Assert.True(go == null);
    }

    [Fact]
    public void ExceptionsInComponentsDoNotStopTheFrame()
    {
        LifeRecorder.Log.Clear();
        // Added before the good object, so its exception comes up before the other component's
        // Update.
        new GameObject("bad").AddComponent<Thrower>();
        Make("good");
        _host.Step();
        Assert.Contains("good:Update", LifeRecorder.Log);
    }

    private sealed class Thrower : ScriptBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ComponentsFoundByTypeNameAndInChildrenAndParents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var r = (LifeRecorder)leaf.AddComponent(typeof(LifeRecorder).FullName!);
        // The short type name is enough for the lookup, while the component was added by its full
        // name.
        Assert.Same(r, leaf.GetComponent("LifeRecorder"));
        Assert.Same(r, root.GetComponentInChildren<LifeRecorder>());
        // This search goes upwards and includes the object itself: the root has no recorder at or
        // above it, but the leaf finds its own.
        Assert.Null(root.GetComponentInParent<LifeRecorder>());
        Assert.Same(r, leaf.GetComponentInParent<LifeRecorder>());
        // Makes the leaf inactive through its parent, which hides it from the child search unless
        // inactive objects are asked for.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<LifeRecorder>());
        Assert.Same(r, root.GetComponentInChildren<LifeRecorder>(includeInactive: true));
        Assert.True(leaf.RemoveComponent(typeof(LifeRecorder).FullName!));
        // Unlike Destroy, removal counts at once, without a step.
        Assert.True(r == null);
        Assert.Null(leaf.GetComponent<LifeRecorder>());
        Assert.False(leaf.RemoveComponent<LifeRecorder>());
        // Removing an unknown or absent component just returns false, but adding an unknown one
        // throws, and so does removing the Transform.
        Assert.False(leaf.RemoveComponent("NoSuchComponent"));
        Assert.Throws<InvalidOperationException>(() => leaf.RemoveComponent<Transform>());
        Assert.Throws<ArgumentException>(() => leaf.AddComponent("NoSuchComponent"));
    }

    private sealed class SceneSwitcher : ScriptBehaviour
    {
        public string Target = "";
        protected internal override void Update() => Quaysong.Engine.Scenes.SceneLoader.LoadScene(Target);
    }

    [Fact]
    public void A_scene_builder_that_throws_is_logged_and_the_frames_go_on()
    {
        Quaysong.Engine.Scenes.SceneLoader.RegisterScene("throws", _ => throw new InvalidOperationException("no art"));
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t == LogSeverity.Exception) errors.Add(m); };
        var keep = new GameObject("keep");
        // Keeps the switcher alive through the scene change it asks for, so that it can ask again
        // in the second frame.
        EngineObject.DontDestroyOnLoad(keep);
        keep.AddComponent<SceneSwitcher>().Target = "throws";
        _host.StepFrames(2);
        Assert.Contains(errors, e => e.Contains("no art"));
        // Both frames were completed although the scene builder threw during them.
        Assert.Equal(2, Time.frameCount);
    }

    [Fact]
    public void A_log_listener_that_throws_neither_reaches_the_caller_nor_stops_the_others()
    {
        int heard = 0;
        // Subscribed first, so the counting listener only hears anything if the failure here does
        // not end the round.
        Application.loggedOnMainThread += (_, _, _) => throw new InvalidOperationException("listener");
        Application.loggedOnMainThread += (_, _, _) => heard++;
        Debug.Log("one");
        Debug.LogError("two");
        Assert.Equal(2, heard);
    }

    [Fact]
    public void ScenesReplaceEachOtherAndPersistentObjectsSurvive()
    {
        Quaysong.Engine.Scenes.SceneLoader.RegisterScene("one", _ => new GameObject("inOne"));
        Quaysong.Engine.Scenes.SceneLoader.RegisterScene("two", _ => new GameObject("inTwo"));
        Quaysong.Engine.Scenes.SceneLoader.LoadScene("one");
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        // Found without a step, so a load made outside a frame is finished when LoadScene returns.
        var one = GameObject.Find("inOne");
        Assert.NotNull(one);
        Quaysong.Engine.Scenes.SceneLoader.LoadScene("two");
        // Loading the second scene destroys the first one's objects, while the one marked
        // persistent stays.
        Assert.True(one == null);
        Assert.NotNull(GameObject.Find("inTwo"));
        Assert.True(keep != null);
        Assert.Equal("two", Quaysong.Engine.Scenes.SceneLoader.GetActiveScene().name);
    }
}
