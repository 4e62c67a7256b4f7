namespace ResMgr;

/// <summary>Roots of the resource system and the bundle file extension.</summary>
public static class ResConfig
{
    public const string ABExtName = ".ferrox";

    /// <summary>Writable data folder root, ending with "/"; copied from AppConst when the resource system starts.</summary>
    public static string PersistentDataPath = "";

    /// <summary>Packaged folder root, ending with "/"; copied from AppConst when the resource system starts.</summary>
    public static string StreamPath = "";

    /// <summary>Bundle path of the resource path configuration, as it is stored (the lookup uses its lower case).</summary>
    public const string ResConfigsBundle = "LZMA/ResConfigs";

    /// <summary>Name of the configuration object inside that bundle.</summary>
    public const string ResourcePathConfigName = "ResourcePathConfig";
}
