using Quaysong.Engine;

/// <summary>A pooled holder of one audio asset, so the sound manager knows which asset a channel keeps loaded.</summary>
public sealed class ExtAudioClip
{
    public AudioClip? audioClip;

    /// <summary>The clip's name, or the empty text without a clip.</summary>
    public string name => audioClip is { } c && EngineObject.IsAlive(c) ? c.name : "";
}
