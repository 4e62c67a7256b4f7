using BenchmarkDotNet.Attributes;
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Audio;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Platform;
using Quaysong.Tools.Build;

namespace Quaysong.Bench.Audio;

/// <summary>
/// Starting a sound effect through the sound manager (its asset already loaded, so the steady
/// state of a game that plays the same clicks and hits), and the mixer's cost for 32 voices.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private string _root = "";
    private EngineHost? _host;
    private SoundManager? _sound;
    private readonly float[] _second = new float[2 * RenderRate];
    private const int RenderRate = 48_000;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("qs-audio-bench-").FullName;
        var source = Path.Combine(_root, "game", "sounds");
        Directory.CreateDirectory(source);
        var hit = AudioClip.Create("hit", 4800, 1, 48_000);
        hit.SetData(Enumerable.Range(0, 4800).Select(i => MathF.Sin(i * 0.06f) * 0.3f).ToArray(), 0);
        File.WriteAllBytes(Path.Combine(source, "hit.wav"), hit.Encode());
        File.WriteAllText(Path.Combine(_root, "game", "bundles.json"), """{ "bundles": [ { "folder": "sounds", "bundle": "lz4/sounds", "compression": "none" } ] }""");
        var settings = FrameworkSettings.FromValues(new Dictionary<string, string>
        {
            [SettingKeys.DataFolder] = Path.Combine(_root, "data"),
            [SettingKeys.ContentFolder] = Path.Combine(_root, "content"),
        });
        FrameworkSettings.Current = settings;
        EnginePaths.Apply(settings);
        AppConst.ApplySettings(settings);
        ContentBuilder.Build(Path.Combine(_root, "game"), AppConst.StreamPath, new BuildOptions { UseCache = false });

        SingletonRegistry.ResetAll();
        _host = EngineHost.CreateHeadless();
        AppConst.bundleMode = true;
        global::App.ResMgr.Initialize(true);
        // Hold the asset once so every effect finds it loaded.
        global::App.ResMgr.LoadAsset<AudioClip>("hit");
        _sound = SoundManager.Instance;
        _host.Step();

        for (int i = 0; i < 32; i++)
        {
            var s = new GameObject("voice" + i).AddComponent<AudioSource>();
            var clip = AudioClip.Create("tone" + i, 44_100, 2, 44_100);
            clip.SetData(Enumerable.Range(0, 88_200).Select(k => MathF.Sin(k * (0.01f + i * 0.001f)) * 0.05f).ToArray(), 0);
            s.clip = clip;
            s.loop = true;
            s.pitch = 1f + i * 0.01f;
            s.spatialWeight = i % 2;
            s.Play();
        }
        _mixing = AudioSystem.Output;
    }

    private AudioOutput? _mixing;

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        SingletonRegistry.ResetAll();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>One effect start: load through the facade (cached), channel choice, pooled wrapper, play.</summary>
    [Benchmark]
    public void StartSoundEffect() => _sound!.PlayAudio("hit");

    /// <summary>One second of 48 kHz stereo output from 32 playing voices (its time over a second is the CPU share).</summary>
    [Benchmark]
    public void MixOneSecondOf32Voices()
    {
        var output = _mixing!;
        for (int i = 0; i < RenderRate; i += 4096)
        {
            int frames = Math.Min(4096, RenderRate - i);
            output.Render(_second.AsSpan(0, frames * 2), RenderRate);
        }
    }
}
