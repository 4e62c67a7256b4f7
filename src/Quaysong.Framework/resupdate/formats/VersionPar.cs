namespace ResUpdate;

/// <summary>Result of a successful resource update, handed to the listener with the Success event.</summary>
public sealed class VersionPar
{
    public string? version { get; set; }

    public string? sdkLodingUrl { get; set; }
}
