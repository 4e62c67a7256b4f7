namespace Quaysong.Engine.Audio;

/// <summary>
/// The host's sound: its mixer and the device it plays through (silent until a backend installs
/// a real one). The host pumps it once a frame after LateUpdate.
/// </summary>
public static class AudioSystem
{
    /// <summary>The host's mixer: sources without a group of their own play through its master.</summary>
    public static AudioMixer Mixer => Runtime.EngineState.Current.Audio.Mixer;

    /// <summary>Every voice sounding on the host.</summary>
    public static AudioOutput Output => Runtime.EngineState.Current.Audio.Output;

    /// <summary>The output in use; a new host starts with a <see cref="SilentAudioDevice"/>.</summary>
    public static IAudioDevice Device => Runtime.EngineState.Current.Audio.Device;

    /// <summary>Installs a device (the previous one is disposed).</summary>
    public static void UseDevice(IAudioDevice device) => Runtime.EngineState.Current.Audio.Replace(device);
}

internal sealed class AudioState
{
    public AudioMixer Mixer { get; } = new() { name = "Default" };
    public AudioOutput Output { get; } = new();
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
        try { Device.Pump(Output, unscaledDeltaTime); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Shutdown()
    {
        Output.StopAll();
        Device.Dispose();
    }
}
