using GameCore;
using Quaysong.Framework.Platform;

namespace SDK;

/// <summary>
/// The distribution channel a build is packaged for: the whole text of the built-in resource
/// "SDKChannelConfig" (empty when the build has none).
/// </summary>
public sealed class SDKChannelConfigManager : Singleton<SDKChannelConfigManager>
{
    public const string ResourceName = "SDKChannelConfig";

    /// <summary>The development-time source of the resource; written only where that folder exists.</summary>
    public const string DevelopmentFile = "Assets/Resources/SDKChannelConfig.txt";

    private string channelType;

    public SDKChannelConfigManager()
    {
        channelType = BuiltInText.Load(ResourceName) ?? "";
    }

    public string ChannelType
    {
        get => channelType;
        set
        {
            value ??= "";
            if (value == channelType) return;
            channelType = value;
            BaseLogger.LogError(value);
            Save(value);
        }
    }

    private static void Save(string value)
    {
        var folder = Path.GetDirectoryName(DevelopmentFile)!;
        if (!Directory.Exists(folder)) return;
        try
        {
            var temp = DevelopmentFile + ".tmp";
            File.WriteAllText(temp, value, new System.Text.UTF8Encoding(false));
            File.Move(temp, DevelopmentFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BaseLogger.LogError("SDKChannelConfig could not be saved: " + e.Message);
        }
    }
}
