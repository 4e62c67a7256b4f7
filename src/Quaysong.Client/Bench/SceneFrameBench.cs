/*
 * Measures three scene set-ups in one window and one engine host, and prints a result line for
 * each. Run loads a scene, hands it to Measure, then moves on to the next; the last case is the
 * second one's scene altered in place, so the order of the cases matters. Measure runs unrecorded
 * warm-up frames, then times each host step and reads the window's and renderer's figures for that
 * same frame. Lines are collected and written only after the host is disposed.
 */
using System.Diagnostics;
using Quaysong.Client.Demo.World;
using Quaysong.Client.Options;
using Quaysong.Engine;
using Quaysong.Engine.Desktop.Window;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;

namespace Quaysong.Client.Bench;

/// <summary>
/// Frame cost of world scenes in the desktop window: 2,000 sprites over 50 materials with about
/// 200 particles (frame time, the world renderer's share and its draw calls), then the world
/// demo with its depth-map shadow pass on and off (the light camera's extra render).
/// </summary>
public static class SceneFrameBench
{
    private const int Warmup = 60;
    private const int Measured = 300;

    public static int Run(ClientOptions options)
    {
        if (options.DataFolder is { } data) Application.writableFolder = data;
        using var window = new RaylibWindow(new WindowOptions { Width = options.WindowWidth, Height = options.WindowHeight });
        var lines = new List<string>();
        // One host for both: disposing a host closes its window. Loading the demo unloads the sprites.
        using (var host = EngineHost.CreateWindowed(window))
        {
            window.SyncScreen();
            Application.targetFrameRate = 0;
            var scene = WorldBenchScene.Build();
            lines.Add(Measure("sprites", host, window, scene.Animate, () => $"{WorldBenchScene.SpriteCount} sprites, {WorldBenchScene.MaterialCount} materials, {scene.ParticleCount} particles"));
            var demo = new WorldDemoScene(ShadowWay.DepthMap);
            SceneLoader.RegisterScene(demo.SceneName, demo.Build);
            SceneLoader.LoadScene(demo.SceneName);
            // These two steps run after the load is requested and before demo.View is dereferenced
            // below; they come on top of Measure's own warm-up.
            host.StepFrames(2, 1f / 60f);
            lines.Add(Measure("shadows on", host, window, _ => { }, () => "world demo, depth-map shadows"));
            // Changes the live demo scene and nothing restores it, so the measurement with shadows
            // has to come first. The light and the ground's shader are switched together.
            demo.View!.DepthLight.enabled = false;
            demo.View.Ground.material.shader = Shader.Find("Lit/Diffuse")!;
            lines.Add(Measure("shadows off", host, window, _ => { }, () => "world demo, no shadow pass"));
        }
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Frame numbers run on from warm-up into measurement, 0 to 59 and then 60 to 359, so the
    /// animation does not jump. The simulated step is a fixed 1/60 s however long a frame really
    /// takes. The what callback is called after the last frame, so a count it reads, such as live
    /// particles, is the one at the end.
    /// </summary>
    private static string Measure(string name, EngineHost host, RaylibWindow window, Action<int> animate, Func<string> what)
    {
        for (int i = 0; i < Warmup; i++) { animate(i); host.Step(1f / 60f); }
        var times = new double[Measured];
        double world = 0, ui = 0, present = 0;
        int calls = 0, passes = 0;
        for (int i = 0; i < Measured; i++)
        {
            animate(Warmup + i);
            // The clock starts after animate, which keeps the cost of moving the objects out of
            // the frame time.
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var w = window.Renderer.World.LastFrame;
            world += w.Ms;
            present += window.LastPresentMs;
            ui += window.Renderer.LastFrame.BuildMs + window.Renderer.LastFrame.SubmitMs;
            (calls, passes) = (w.DrawCalls, w.Passes);
        }
        // Sorting lets the percentiles be read by index: of 300 times, index 150 is the median and
        // index 285 the p95, with 14 slower frames above it. Draw calls and passes are the last
        // frame's, while the other figures are means.
        Array.Sort(times);
        return $"scene-frame {name}: {what()}: frame mean {times.Average():0.00} ms, median {times[Measured / 2]:0.00} ms, p95 {times[(int)(Measured * 0.95)]:0.00} ms; " +
               $"world renderer {world / Measured:0.00} ms in {calls} draw calls over {passes} camera passes; buffer swap {present / Measured:0.00} ms";
    }
}
