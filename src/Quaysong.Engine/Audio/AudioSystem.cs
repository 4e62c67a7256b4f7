namespace Quaysong.Engine.Audio;

/// <summary>
/// The host's sound: its mixer and the device it plays through (silent until a backend installs
/// a real one). The host pumps it once a frame after LateUpdate.
/// </summary>
public static class AudioSystem
{
    public static AudioMixer Mixer => Runtime.EngineState.Current.Audio.Mixer;

    /// <summary>The output in use; a new host starts with a <see cref="SilentAudioDevice"/>.</summary>
    public static IAudioDevice Device => Runtime.EngineState.Current.Audio.Device;

    /// <summary>Installs a device (the previous one is disposed).</summary>
    public static void UseDevice(IAudioDevice device) => Runtime.EngineState.Current.Audio.Replace(device);
}

internal sealed class AudioState
{
    public AudioMixer Mixer { get; } = new();
    public IAudioDevice Device { get; private set; } = new SilentAudioDevice();

    public void Replace(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, Device)) return;
        var old = Device;
        Device = device;
        old.Dispose();
    }

    public void Pump(float unscaledDeltaTime)
    {
        try { Device.Pump(Mixer, unscaledDeltaTime); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Shutdown()
    {
        Mixer.StopAll();
        Device.Dispose();
    }
}
