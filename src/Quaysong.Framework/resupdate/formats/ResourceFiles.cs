using Quaysong.Engine;

namespace ResUpdate;

/// <summary>The catalogue object: a data asset stored as "game" in the catalogue bundle "files.ferrox".</summary>
public sealed class ResourceFiles : DataAsset
{
    public List<ResourceFile?>? files = new();

    /// <summary>Carried with the catalogue; the update does not read it.</summary>
    public string? version;

    public ResourceFiles()
    {
        name = CatalogueFile.ObjectName;
    }
}
