/*
 * Renders ten minutes of looping streamed audio as fast as it can, with no real-time pacing, by
 * calling the audio output directly instead of stepping the host. Heap figures are printed as the
 * rendered position enters a new minute, and totals follow at the end.
 */
using Quaysong.Engine;
using Quaysong.Engine.Audio;
using Quaysong.Engine.Runtime;

namespace Quaysong.Bench.Audio;

/// <summary>
/// Plays ten minutes of a streamed Ogg track (looping the test tone, so every minute decodes
/// block by block and seeks back at each loop) and prints the memory it took along the way.
/// </summary>
public static class StreamingReport
{
    public static void Run()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "tone440.ogg");
        var bytes = File.ReadAllBytes(path);
        using var host = EngineHost.CreateHeadless();
        var clip = AudioClip.DecodeStreamed(bytes, "music");
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.Play();

        // Two floats per frame for stereo, so one Render call produces 4,096 frames.
        var buffer = new float[2 * 4096];
        var output = AudioSystem.Output;
        const int rate = 48_000;
        // 28,800,000 frames, which takes 7,032 calls; the last one runs slightly past ten minutes.
        long framesTotal = 10L * 60 * rate;
        GC.Collect();
        long heapStart = GC.GetTotalMemory(true);
        long allocatedStart = GC.GetTotalAllocatedBytes(precise: true);
        long peakHeap = heapStart;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (long done = 0, minute = 0; done < framesTotal; done += 4096)
        {
            output.Render(buffer, rate);
            // A minute is 2,880,000 frames, so the first line prints at frame 2,883,584, the first
            // multiple of 4,096 beyond it. Minute 10 is never reached here.
            if (done / (60L * rate) != minute)
            {
                minute = done / (60L * rate);
                // The peak is sampled before the next line forces a collection, and only once a
                // minute, so shorter peaks in between can be missed.
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                Console.WriteLine($"minute {minute,2}: live heap {GC.GetTotalMemory(true) / 1024,6} KiB, allocated since start {(GC.GetTotalAllocatedBytes(true) - allocatedStart) / 1024,7} KiB");
            }
        }
        Console.WriteLine($"10 minutes streamed in {watch.Elapsed.TotalSeconds:F2} s ({watch.Elapsed.TotalSeconds / 600 * 100:F2} % of one core); clip {clip.samples} frames {(clip.isStreamed ? "streamed" : "decoded")}");
        Console.WriteLine($"heap at start {heapStart / 1024} KiB, peak {peakHeap / 1024} KiB, at end {GC.GetTotalMemory(true) / 1024} KiB; allocated {(GC.GetTotalAllocatedBytes(true) - allocatedStart) / 1024} KiB in all");
        Console.WriteLine($"still playing: {source.isPlaying}");
    }
}
