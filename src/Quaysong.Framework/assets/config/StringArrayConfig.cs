using Quaysong.Engine;

namespace GameCore;

/// <summary>A data asset holding a list of texts (for instance the global resources, "InitResConfig").</summary>
public sealed class StringArrayConfig : DataAsset
{
    public string[] Configs = [];
}
