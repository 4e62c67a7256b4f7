using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.UI;

namespace Quaysong.Bench.Anim;

/// <summary>
/// One headless frame with 1,000 endless action chains (a wait and a call each) and 500 looping
/// flip-books of 8 frames at 30 frames a second, on UI images or on sprite renderers; and the
/// round trip of one delayed call (started, run, recycled) in an otherwise empty scheduler.
/// </summary>
[MemoryDiagnoser]
public class AnimComponentsFrameBench
{
    private const int Chains = 1000;
    private const int FlipBooks = 500;
    private EngineHost _host = null!;
    private static int s_calls;
    private static readonly Action s_call = static () => s_calls++;

    public enum Display { Image, SpriteRenderer }

    [Params(Display.Image, Display.SpriteRenderer)]
    public Display On;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        _host = EngineHost.CreateHeadless();
        Screen.SetResolution(1280, 720);
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var texture = new Texture2D(64, 8) { name = "strip" };
        var clip = DataAsset.CreateInstance<SpriteAnimationClip>();
        clip.clips = [new SpriteAnimationClip.Clip { sprites = Enumerable.Range(0, 8).Select(i => (Sprite?)new Sprite(texture, new Rect(i * 8, 0, 8, 8), new Vector2(0.5f, 0.5f))).ToArray() }];
        for (int i = 0; i < Chains; i++) ActionSequenceSystem.Looper(0.05f + i % 7 * 0.01f, -1, false, s_call);
        for (int i = 0; i < FlipBooks; i++)
        {
            SpriteAnimation flip;
            if (On == Display.Image)
            {
                var go = GameObject.CreateUI("flip" + i, canvas.transform);
                var image = go.AddComponent<Image>();
                var a = go.AddComponent<ImageAnimation>();
                a.image = image;
                flip = a;
            }
            else
            {
                var go = new GameObject("flip" + i);
                go.AddComponent<SpriteRenderer>();
                flip = go.AddComponent<SpriteRendererAnimation>();
            }
            flip.clips = clip;
            flip.frameAnimation.loopType = FrameAnimation.LoopType.Loop;
            flip.frameAnimation.FPS = 30f;
            flip.Play();
        }
        _host.StepFrames(120);
    }

    [GlobalSetup(Target = nameof(DelayedCall))]
    public void SetupDelayedCall()
    {
        _host = EngineHost.CreateHeadless();
        // Warm the pools and the scheduler's list.
        for (int i = 0; i < 64; i++) ActionSequenceSystem.Delayer(0f, s_call);
        _host.StepFrames(4);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    /// <summary>Starts a delayed call, runs the frames that call it and recycle it.</summary>
    [Benchmark]
    public void DelayedCall()
    {
        ActionSequenceSystem.Delayer(0f, s_call);
        _host.Step(1f / 60f);
        _host.Step(1f / 60f);
    }
}
