namespace Quaysong.Engine.Audio;

/// <summary>
/// Every sounding voice of the host, mixed to stereo. The device pulls mixed frames from it
/// (<see cref="Render"/>) or, when silent, only advances the voices (<see cref="Advance"/>).
/// Main thread only.
/// </summary>
public sealed class AudioOutput
{
    internal readonly List<AudioVoice> Voices = new();

    /// <summary>Voices currently sounding (main voices and one-shots).</summary>
    public int activeVoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in Voices) if (v.Playing && !v.Paused) n++;
            return n;
        }
    }

    internal void Add(AudioVoice voice)
    {
        if (!voice.InMixer) { Voices.Add(voice); voice.InMixer = true; }
    }

    internal void Remove(AudioVoice voice)
    {
        if (!voice.InMixer) return;
        voice.InMixer = false;
        Voices.Remove(voice);
    }

    /// <summary>Advances every playing voice by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames, int outputRate)
    {
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (v.Playing && !v.Paused) v.Skip(frames, outputRate);
            if (!v.Playing) Retire(i, v);
        }
    }

    /// <summary>
    /// Mixes <paramref name="output"/>.Length / 2 stereo frames (interleaved, -1..1) and advances the
    /// voices by as much. The listener decides position-dependent gains.
    /// </summary>
    public void Render(Span<float> output, int outputRate)
    {
        output.Clear();
        int frames = output.Length / 2;
        var listener = AudioListener.Active;
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (v.Playing && !v.Paused)
            {
                v.Gains(listener, out float left, out float right);
                v.MixInto(output, frames, outputRate, left, right);
            }
            if (!v.Playing) Retire(i, v);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private void Retire(int index, AudioVoice voice)
    {
        Voices.RemoveAt(index);
        voice.InMixer = false;
        voice.Finished();
    }

    /// <summary>Stops every voice (a host that quits, a restart).</summary>
    public void StopAll()
    {
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            v.Playing = false;
            Retire(i, v);
        }
    }
}
