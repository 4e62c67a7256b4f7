using System.Text;
using GameCore;

namespace GameLogic;

/// <summary>
/// The run-time network configuration handed over by the scripts, kept in "config.txt" of the
/// downloaded resources folder so it is there at the next start.
/// </summary>
public sealed class ConfigManager : Singleton<ConfigManager>
{
    public const string FileName = "config.txt";
    private static readonly UTF8Encoding s_utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    public MConfig? NetInfo;

    public string configFilePath => AppConst.PersistentDataPath + FileName;

    public void Init()
    {
        try
        {
            var path = configFilePath;
            if (!File.Exists(path)) return;
            var config = new MConfig(File.ReadAllText(path, Encoding.UTF8));
            if (config.info is null) Quaysong.Framework.Platform.EngineLog.Error(FileName + " does not hold a JSON object; the configuration is empty", null);
            NetInfo = config;
        }
        catch (Exception e)
        {
            Quaysong.Framework.Platform.EngineLog.Error(FileName + " could not be loaded: " + e, null);
        }
    }

    /// <summary>Installs a new configuration only once it parsed and was saved; on any failure the old one stays.</summary>
    public void SetNetInfo(string info)
    {
        try
        {
            var config = new MConfig(info);
            Save(config);
            NetInfo = config;
        }
        catch (Exception e)
        {
            Quaysong.Framework.Platform.EngineLog.Error("SetNetInfo failed: " + e, null);
        }
    }

    public string? GetConfigInfo(string key) => NetInfo?.GetInfo(key);

    public string? GetConfigNetInfo(string key) => NetInfo?.GetInfo(key);

    /// <summary>Writes the store with a byte-order mark; the old file stays until the new one is complete.</summary>
    public void SaveToFiles()
    {
        if (NetInfo is not null) Save(NetInfo);
    }

    private void Save(MConfig config)
    {
        var path = configFilePath;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        File.WriteAllText(temp, config.ToJson(), s_utf8WithMark);
        File.Move(temp, path, overwrite: true);
    }
}
