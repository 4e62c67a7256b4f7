/*
 * Drives the frame host one frame at a time until a condition holds, with a limit in real time,
 * not frames, because downloads progress on other threads.
 */
using System.Diagnostics;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.ResUpdate;

internal static class FrameDriver
{
    /// <summary>Steps frames (letting worker threads run between them) until the condition holds.</summary>
    public static int StepUntil(this FrameworkHost host, Func<bool> condition, double timeoutSeconds = 15, float dt = 1f / 60f)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("condition not reached after " + frames + " frames");
            host.Step(1, dt);
            frames++;
            // A condition met by this frame returns without the pause.
            if (!condition()) Thread.Sleep(1);
        }
        return frames;
    }
}
