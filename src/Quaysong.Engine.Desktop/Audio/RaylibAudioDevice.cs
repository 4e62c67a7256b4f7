using Quaysong.Engine.Audio;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through Raylib's audio device: one stereo float stream, refilled on the
/// main thread whenever the device has used up a buffer. Where no device opens, <see cref="Open"/>
/// says so once and hands back the silent device, so the game runs the same without sound.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const int OutputRate = 48_000;
    public const string NoDeviceLine = "No audio device could be opened; sound is silent.";
    public const string ForcedSilentLine = "Sound is silent: the silent audio device was chosen by setting.";

    // Frames per buffer: Raylib double-buffers, so this is about 85 ms of latency at most.
    private const int BufferFrames = 4096;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioDevice()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
    }

    public int SampleRate => OutputRate;
    public bool IsSilent => false;

    /// <summary>The sound card's device, or the silent one (forced, or when none opens).</summary>
    public static IAudioDevice Open(bool forceSilent)
    {
        if (forceSilent)
        {
            Debug.Log(ForcedSilentLine);
            return new SilentAudioDevice(OutputRate);
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                var device = new RaylibAudioDevice();
                if (Raylib.IsAudioStreamValid(device._stream)) return device;
                device.Dispose();
            }
            else Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning($"{NoDeviceLine} ({e.Message})");
            return new SilentAudioDevice(OutputRate);
        }
        Debug.LogWarning(NoDeviceLine);
        return new SilentAudioDevice(OutputRate);
    }

    public unsafe void Pump(AudioOutput mixer, float unscaledDeltaTime)
    {
        if (_disposed) return;
        // At most two refills a frame: the stream holds two buffers.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_buffer, OutputRate);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
