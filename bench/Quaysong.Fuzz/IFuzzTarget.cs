namespace Quaysong.Fuzz;

/// <summary>One decoder under test: what well-formed inputs look like, and how to feed it one input.</summary>
public interface IFuzzTarget
{
    string Name { get; }

    /// <summary>Valid inputs the mutations start from.</summary>
    IReadOnlyList<byte[]> Seeds();

    /// <summary>
    /// Feeds one input. Returns normally when the decoder accepted or refused it as it should;
    /// throws when it broke (an unexpected exception, a broken invariant).
    /// </summary>
    void Run(byte[] input, Random random);

    /// <summary>What the inputs reached so far (how many were decoded, refused, ...).</summary>
    string Stats { get; }
}
