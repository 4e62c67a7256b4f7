namespace Quaysong.Engine.Assets;

/// <summary>An asset that finishes decoding on first use; a loading worker completes it ahead of time.</summary>
public interface IDeferredDecode
{
    void CompleteDecode();
}
