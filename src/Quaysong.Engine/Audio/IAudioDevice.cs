namespace Quaysong.Engine.Audio;

/// <summary>
/// Where the mixed sound goes. Once a frame (after LateUpdate) the engine hands the device the
/// mixer; the device pulls as many frames as it consumed since the last call, so playback
/// positions advance by the device's clock (a sound card) or by the frame's time (the silent device).
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Output frames a second.</summary>
    int SampleRate { get; }

    /// <summary>True when nothing reaches a speaker.</summary>
    bool IsSilent { get; }

    void Pump(AudioOutput mixer, float unscaledDeltaTime);
}

/// <summary>
/// Plays nothing but keeps time: each frame it advances every voice by the frame's real time, so
/// playing, positions and the ends of clips behave as with sound (tests, servers, CI).
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private double _carry;

    public SilentAudioDevice(int sampleRate = 48_000)
    {
        if (sampleRate is < 8_000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    public bool IsSilent => true;

    public void Pump(AudioOutput mixer, float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0) || float.IsInfinity(unscaledDeltaTime)) return;
        // Whole frames only; the remainder carries so long runs do not drift.
        _carry += unscaledDeltaTime * (double)SampleRate;
        int frames = (int)Math.Min(_carry, SampleRate * 10.0);
        _carry -= frames;
        if (frames > 0) mixer.Advance(frames, SampleRate);
    }

    public void Dispose() { }
}
