using System.Diagnostics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.Runtime;

/// <summary>
/// Runs frames. Each frame, in order: engine completions from worker threads; input; fixed
/// Start of new behaviours; fixed steps (FixedUpdate, then tasks waiting for the fixed step);
/// Update, in creation order; tasks waiting for the frame; glides and animators; LateUpdate; the 2D pass is built and
/// drawn; end-of-frame tasks; delayed destructions and a pending scene load; preferences saved.
/// A headless host advances a manual clock, so waits of seconds run in no time.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly EngineState _state;
    private readonly IWindowBackend? _window;
    private readonly Stopwatch _realClock = Stopwatch.StartNew();
    private bool _quitRequested;
    private bool _quitDone;
    private bool _hadFocus = true;

    public static EngineHost? Current { get; private set; }

    private EngineHost(IWindowBackend? window, bool manualClock)
    {
        _state = new EngineState();
        EngineState.Replace(_state);
        PrefsStore.Forget();
        Audio.AudioListener.Forget();
        Application.ResetForHost();
        SceneLoaderReset();
        RenderPipeline.Reset();
        MainThread.Claim();
        _window = window;
        ManualClock = manualClock;
        Current = this;
    }

    private static void SceneLoaderReset() => Scenes.SceneLoader.ClearListeners();

    /// <summary>A host without a window whose time advances only by <see cref="Step"/>.</summary>
    public static EngineHost CreateHeadless() => new(null, manualClock: true);

    /// <summary>A host that draws into a window and runs on the real clock.</summary>
    public static EngineHost CreateWindowed(IWindowBackend window) => new(window, manualClock: false);

    public bool ManualClock { get; }

    /// <summary>
    /// Without a window: whether frames still build the world's and the UI's draw lists (the
    /// default, so headless runs measure and test what a window would draw). Clients nobody looks
    /// at, such as load-test bots, switch it off.
    /// </summary>
    public bool BuildsDrawLists { get; set; } = true;
    public IWindowBackend? Window => _window;
    public bool QuitRequested => _quitRequested;
    public bool HasQuit => _quitDone;

    /// <summary>Main-thread time of the frames run so far.</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>The 2D pass of the last frame.</summary>
    public DrawList LastDrawList => RenderPipeline.LastFrame;

    public void RequestQuit() => _quitRequested = true;

    private readonly MainThreadQueue _betweenFrames = new();

    /// <summary>
    /// Runs work on the main thread once the current frame has ended, before the loop waits for
    /// the next one (any thread may ask): work that would lengthen a frame spends the loop's
    /// waiting time instead, and is not counted in <see cref="FrameTimes"/>.
    /// </summary>
    public void RunBetweenFrames(Action work) => _betweenFrames.Post(work);

    /// <summary>Runs one frame that advances the clock by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = 1f / 60f)
    {
        if (_quitDone) return;
        var t = _state.Time;
        float clamped = Math.Min(Math.Max(dt, 0f), t.MaximumDeltaTime);
        t.UnscaledDeltaTime = dt;
        t.DeltaTime = clamped * t.TimeScale;
        t.Realtime += dt;
        t.UnscaledTime += dt;
        t.Time += t.DeltaTime;
        t.FrameCount++;
        FrameTimes.Begin();
        _state.InFrame = true;
        try { RunFrame(); }
        finally { _state.InFrame = false; }
        EndOfFrameHousekeeping();
        FrameTimes.End(t.FrameCount);
        _betweenFrames.Pump();
        if (_quitRequested) Quit();
    }

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !_quitDone; i++) Step(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        StepFrames(frames, dt);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !_quitDone; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Without a window: fills the frame's input (scripted pointers) before it is latched; given the frame number.</summary>
    public Action<InputState, int>? HeadlessInput { get; set; }

    /// <summary>Runs the window's frame loop until it closes or the application quits; frames of real time (headless too, paced at the target frame rate).</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        double last = _realClock.Elapsed.TotalSeconds;
        for (int i = 0; i < maxFrames && !_quitDone; i++)
        {
            if (_window is not null && _window.CloseRequested) { Quit(); break; }
            double now = _realClock.Elapsed.TotalSeconds;
            float dt = i == 0 ? 1f / Math.Max(1, Application.targetFrameRate) : (float)(now - last);
            last = now;
            Step(dt);
            if (_window is not null) _window.WaitForNextFrame(Application.targetFrameRate);
            else PaceHeadless(now);
        }
    }

    // A headless run on the wall clock sleeps out the rest of its frame instead of spinning.
    private void PaceHeadless(double frameStart)
    {
        double budget = 1.0 / Math.Max(1, Application.targetFrameRate);
        double left = budget - (_realClock.Elapsed.TotalSeconds - frameStart);
        if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    private void RunFrame()
    {
        _state.MainQueue.Pump();

        if (_window is not null)
        {
            _window.PollEvents(_state.Input);
            if (_window.HasFocus != _hadFocus) SendFocus(_window.HasFocus);
        }
        else HeadlessInput?.Invoke(_state.Input, (int)_state.Time.FrameCount);
        _state.Input.Latch();

        RunStarts();

        RunFixedSteps();

        var lists = _state.Behaviours;
        RunEach(lists.Update, static b => b.Update());

        _state.Tasks.ResumeFrameWaiters();

        AdvanceMotion();

        RunEach(lists.LateUpdate, static b => b.LateUpdate());

        _state.Audio.Pump(_state.Time.UnscaledDeltaTime);

        if (_window is null && !BuildsDrawLists)
        {
            _state.Tasks.ResumeEndOfFrame();
            return;
        }
        try { WorldPipeline.BuildFrame(); }
        catch (Exception e) { Debug.LogException(e); }
        var drawList = RenderPipeline.BuildFrame();
        if (_window is not null)
        {
            try { _window.Render(drawList); }
            catch (Exception e) { Debug.LogException(e); }
        }

        _state.Tasks.ResumeEndOfFrame();
    }

    /// <summary>Glides, then animators: after the frame's updates and tasks, so late updates see the animated values.</summary>
    private void AdvanceMotion()
    {
        var t = _state.Time;
        try { _state.Glides.Advance(t.DeltaTime, t.UnscaledDeltaTime); }
        catch (Exception e) { Debug.LogException(e); }
        try { _state.Animators.Advance(t.DeltaTime, t.UnscaledDeltaTime); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void RunFixedSteps()
    {
        var t = _state.Time;
        t.FixedAccumulator += t.DeltaTime;
        int guard = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7 && guard++ < 16)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            try { RunEach(_state.Behaviours.FixedUpdate, static b => b.FixedUpdate()); }
            finally { t.InFixedStep = false; }
            _state.Tasks.ResumeFixed();
        }
        if (guard >= 16) t.FixedAccumulator = 0;
    }

    private void RunStarts()
    {
        var pending = _state.Behaviours.PendingStart;
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var b in batch)
        {
            if (b.StartCalled || b.IsDestroyed) continue;
            if (!b.isActiveAndEnabled) { pending.Add(b); continue; }
            b.StartCalled = true;
            Lifecycle.Guard(b, static x => x.Start());
        }
    }

    private static void RunEach(OrderedBehaviourList list, Action<ScriptBehaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (b is null || !b.StartCalled || b.IsDestroyed || !b.enabled) continue;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    private void EndOfFrameHousekeeping()
    {
        _state.Destroyer.Flush();
        _state.Scenes.RunPendingLoad();
        _state.Behaviours.Compact();
        PrefsStore.Save();
    }

    public void SendFocus(bool focused)
    {
        _hadFocus = focused;
        Application.isFocused = focused;
        Broadcast(b => b.OnApplicationFocus(focused));
    }

    public void SendPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));

    private void Broadcast(Action<ScriptBehaviour> call)
    {
        foreach (var b in _state.Behaviours.Awake.Snapshot())
            if (b is not null && !b.IsDestroyed) Lifecycle.Guard(b, call);
    }

    /// <summary>Sends the quit notifications, destroys every object and saves preferences.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        _state.Quitting = true;
        Broadcast(static b => b.OnApplicationQuit());
        try { Application.RaiseQuitting(); }
        catch (Exception e) { Debug.LogException(e); }
        foreach (var root in _state.Scenes.AllRoots().ToArray())
            if (EngineObject.IsAlive(root)) root.DestroyNow();
        Application.isPlaying = false;
        _state.Audio.Shutdown();
        PrefsStore.SaveNow();
    }

    public void Dispose()
    {
        Quit();
        _window?.Dispose();
        if (Current == this) Current = null;
    }
}
