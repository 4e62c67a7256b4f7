namespace GameLogic;

/// <summary>A reversible codec of byte arrays.</summary>
public interface ICrypto
{
    byte[]? Encode(byte[]? message);

    byte[]? Decode(byte[]? data);
}
