namespace Quaysong.Engine.Platform.Bridge;

/// <summary>A failed call across the platform bridge: unknown class, no method of that signature, or the native side's own error.</summary>
public sealed class PlatformException : Exception
{
    public PlatformException(string message) : base(message) { }

    public PlatformException(string message, Exception inner) : base(message, inner) { }
}
