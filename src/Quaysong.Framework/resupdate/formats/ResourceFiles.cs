namespace ResUpdate;

/// <summary>The catalogue object stored as "game" in the catalogue bundle "files.ferrox".</summary>
[Serializable]
public sealed class ResourceFiles
{
    public List<ResourceFile?>? files = new();

    /// <summary>Carried with the catalogue; the update does not read it.</summary>
    public string? version;
}
