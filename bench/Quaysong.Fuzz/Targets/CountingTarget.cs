namespace Quaysong.Fuzz.Targets;

/// <summary>Shared counting of a target's outcomes: inputs the decoder accepted and inputs it refused.</summary>
public abstract class CountingTarget : IFuzzTarget
{
    protected long Accepted, Refused;

    public abstract string Name { get; }

    public abstract IReadOnlyList<byte[]> Seeds();

    public abstract void Run(byte[] input, Random random);

    public virtual string Stats => $"{Accepted:N0} accepted, {Refused:N0} refused";
}
