using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Instancing;
using ResUpdate;

namespace GameLogic;

/// <summary>
/// Glue between the start-up road and the update machinery: creates the update screen from its own
/// bundle, starts resource update passes with the local version, releases the screen's bundle, and
/// offers the scripts a signed server-info request body and a CRC-32 helper.
/// </summary>
public sealed class UpdateManager : Singleton<UpdateManager>
{
    public const string UpdatePanelBundle = "lz4/updatepanel.ferrox";
    public const string UpdatePanelTemplate = "UpdatePanel";

    /// <summary>The update screen's opened bundle, or null.</summary>
    public AssetBundle? bundle;

    /// <summary>The last table built by <see cref="GetCRC32Table"/>, or null.</summary>
    public ulong[]? Crc32Table;

    /// <summary>Copies the path roots into the update settings, then creates the update screen (and starts building the script state it will hand over to).</summary>
    public void StartUp()
    {
        UpdateConfigs.StreamPath = AppConst.StreamPath;
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        LuaManager.PrepareState();
        CreateUpdatePanel();
    }

    /// <summary>
    /// In bundle mode: opens "lz4/updatepanel.ferrox" (downloaded copy first) and instances "UpdatePanel".
    /// A downloaded copy that does not open or lacks the template is removed (the pass fetches it again,
    /// its checksum no longer matching the catalogue) and the packaged copy serves instead.
    /// </summary>
    public void CreateUpdatePanel()
    {
        if (!AppConst.bundleMode) return;
        string downloaded = AppConst.PersistentDataPath + UpdatePanelBundle;
        string packaged = AppConst.StreamPath + UpdatePanelBundle;
        if (File.Exists(downloaded))
        {
            if (TryOpenScreen(downloaded, out string why)) return;
            BaseLogger.LogErrorFormat("{0} is damaged ({1}): it is removed and the packaged copy is used", downloaded, why);
            FileUtil.DeleteFile(downloaded);
        }
        if (!File.Exists(packaged))
        {
            BaseLogger.LogErrorFormat("{0} 不存在，请检查", packaged);
            return;
        }
        if (!TryOpenScreen(packaged, out string reason))
            BaseLogger.LogErrorFormat("{0} 不存在，请检查 ({1})", packaged, reason);
    }

    /// <summary>
    /// Reads the update screen's bundle (the copy <see cref="CreateUpdatePanel"/> would open first)
    /// and decodes its template once on a pool thread, so the frame that creates the screen does
    /// not pay for the first use of the template reader and the screen's component types. Run once
    /// the path roots are set; the screen itself is still created by <see cref="CreateUpdatePanel"/>.
    /// The task ends when the rehearsal has (it never fails): a host may wait for it before its first frame.
    /// </summary>
    [Quaysong.Framework.Scripting.LuaIgnore]
    public static Task RehearseScreenInBackground()
    {
        string downloaded = AppConst.PersistentDataPath + UpdatePanelBundle;
        string packaged = AppConst.StreamPath + UpdatePanelBundle;
        return Task.Run(() =>
        {
            if (!(File.Exists(downloaded) && AssetBundle.RehearseLoad(downloaded, 0, AppConst.EncyptBytesLength, UpdatePanelTemplate)))
                AssetBundle.RehearseLoad(packaged, 0, AppConst.EncyptBytesLength, UpdatePanelTemplate);
        });
    }

    private bool TryOpenScreen(string path, out string why)
    {
        AssetBundle? opened = null;
        try
        {
            opened = AssetBundle.LoadFromFile(path, 0, AppConst.EncyptBytesLength);
            if (opened is null)
            {
                why = "the bundle does not open";
                return false;
            }
            var template = opened.LoadAsset<GameObjectTemplate>(UpdatePanelTemplate);
            if (template is null)
            {
                why = "no template " + UpdatePanelTemplate;
                opened.Unload(true);
                return false;
            }
            bundle = opened;
            EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            why = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            why = e.Message;
            if (opened is not null && !ReferenceEquals(bundle, opened)) opened.Unload(true);
            return false;
        }
    }

    /// <summary>Starts a resource update pass with the local version and the given listener.</summary>
    public void UpdateResources(Action<bool, ResourcesUpdateState, object?> action) =>
        ResourcesUpdateManager.Instance.BeginUpdate(VersionManager.Instance.GetLocalVersion(), action);

    /// <summary>Unloads the update screen's bundle with everything loaded from it.</summary>
    public void UnLoadUpdateAsset()
    {
        if (bundle is null) return;
        bundle.Unload(true);
        bundle = null;
    }

    /// <summary>The standard reflected CRC-32 table of 0xEDB88320, each entry computed bit by bit.</summary>
    public ulong[] GetCRC32Table()
    {
        var table = new ulong[256];
        for (ulong i = 0; i < 256; i++)
        {
            ulong c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320UL ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        Crc32Table = table;
        return table;
    }

    /// <summary>The CRC-32 of the text's ASCII bytes (others become "?"); 0 for the empty text.</summary>
    public ulong GetCRC32Str(string? sInputString)
    {
        var table = GetCRC32Table();
        if (string.IsNullOrEmpty(sInputString)) return 0;
        ulong value = 0xFFFFFFFFUL;
        foreach (byte b in Encoding.ASCII.GetBytes(sInputString))
            value = table[(value ^ b) & 0xFF] ^ (value >> 8);
        return value ^ 0xFFFFFFFFUL;
    }

    /// <summary>
    /// The signed server-info body: {"time": unix seconds, "sign": CRC-32 text of "time=T&amp;" + salt}.
    /// The signed text holds the salt, so only the signature is logged.
    /// </summary>
    public string PostServerInfo() => PostServerInfo(DateTime.UtcNow);

    internal string PostServerInfo(DateTime utcNow)
    {
        long time = (long)Math.Round((utcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
        var parameters = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["time"] = time.ToString(CultureInfo.InvariantCulture) };
        var signed = new StringBuilder();
        foreach (var (name, value) in parameters) signed.Append(name).Append('=').Append(value).Append('&');
        signed.Append(UpdateSettings.ServerInfoSalt);
        string sign = FileToCRC32.GetStrCRC32(signed.ToString());
        BaseLogger.Log("sign===" + sign);

        var body = new JsonObject { ["time"] = time, ["sign"] = sign };
        string result = body.ToJsonString();
        BaseLogger.Log("url===" + result);
        return result;
    }
}
