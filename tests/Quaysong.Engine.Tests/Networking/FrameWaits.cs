using Quaysong.Engine.Networking;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Networking;

internal static class FrameWaits
{
    /// <summary>Steps frames, letting real time pass between them, until the condition holds (or fails the test after the budget).</summary>
    public static void StepUntilReal(this EngineHost host, Func<bool> condition, double seconds = 10, float dt = 1f / 60f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold in time.");
            host.Step(dt);
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Sends the request and steps frames until it has finished.</summary>
    public static WebRequest Complete(this EngineHost host, WebRequest request)
    {
        var op = request.SendRequest();
        host.StepUntilReal(() => op.isDone);
        return request;
    }
}
