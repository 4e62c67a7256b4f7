/*
 * Gives SDK tests a framework host with its shared static services reset, and a dialog double that
 * the test answers by hand. The fixture swaps AppRoad.CallScript for a recorder, and Dispose
 * restores the earlier delegate and resets the services again, so a fixture must be disposed
 * before the next test relies on them. ScriptedDialogs queues each question with a Reply delegate
 * that casts the test's value to the type the caller expects.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;
using SDK;

namespace Quaysong.Framework.Tests.Support;

/// <summary>
/// A framework host whose platform bridge starts empty, whose script calls are recorded, and whose
/// log lines are captured. Dispose puts the shared services back.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the delegate before the
    /// recorder replaces it.
    /// </summary>
    private readonly Action<string, string, object?[]>? _previousCallScript = AppRoad.CallScript;

    public FrameworkHost Host { get; }
    public LogCapture Log { get; } = new();
    public List<string> ScriptCalls { get; } = new();

    public SdkFixture(IReadOnlyDictionary<string, string>? settings = null)
    {
        Host = new FrameworkHost(settings);
        // Both resets come after the host is built, so nothing its construction may have installed
        // is left for the test.
        DesktopPlatform.Uninstall();
        ServiceLinks.Reset();
        AppRoad.CallScript = (module, function, args) =>
            ScriptCalls.Add(module + "." + function + "(" + string.Join(",", args.Select(a => a?.ToString())) + ")");
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.Step(frames, dt);

    /// <summary>Steps frames with real time between them until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10, float dt = 1f / 60f)
    {
        // The limit is wall-clock time and does not depend on dt or the number of frames. A
        // condition that already holds steps no frame.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold in time.");
            Host.Engine.Step(dt);
            // The pause gives work on other threads real time to finish between frames.
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        AppRoad.CallScript = _previousCallScript;
        DesktopPlatform.Uninstall();
        ServiceLinks.Reset();
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>Dialogs answered by the test: each request is recorded and waits for <see cref="Answer"/>.</summary>
public sealed class ScriptedDialogs : IDesktopDialogs
{
    public sealed record Request(string Kind, string Title, string Message, IReadOnlyList<string> Buttons, Action<object?> Reply);

    public List<Request> Requests { get; } = new();
    public string? FloatingLabel { get; private set; }
    public Action? FloatingClick { get; private set; }

    /// <summary>
    /// This is the newest request, while Answer takes the oldest, so the two differ once more than
    /// one is open.
    /// </summary>
    public Request Last => Requests[^1];

    public void AskText(string title, string message, string placeholder, Action<string?> answer) =>
        Requests.Add(new Request("text", title, message, [], o => answer((string?)o)));

    /// <summary>
    /// The reply unboxes to int, so Answer needs a boxed int here; null or a long throws.
    /// </summary>
    public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> answer) =>
        Requests.Add(new Request("choose", title, message, buttons, o => answer((int)o!)));

    public void Notify(string title, string message, Action? closed = null) =>
        Requests.Add(new Request("notify", title, message, ["确定"], _ => closed?.Invoke()));

    public void SetFloatingButton(string? label, Action? onClick)
    {
        FloatingLabel = label;
        FloatingClick = onClick;
    }

    /// <summary>Answers the oldest open request.</summary>
    public void Answer(object? value)
    {
        // The request leaves the list before its reply runs, so a dialog opened by that reply is
        // queued normally. With no open request the index throws.
        var r = Requests[0];
        Requests.RemoveAt(0);
        r.Reply(value);
    }
}
