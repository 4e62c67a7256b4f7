using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameCore;
using Quaysong.Engine;
using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>
/// The framework's own texts in the player's language, from the downloaded "Language.json" or the
/// built-in "Language" table. A failed lookup answers the last text that was found.
/// </summary>
public sealed class SLanguageMoreLanguageMgr : Singleton<SLanguageMoreLanguageMgr>
{
    public const string languageFilePath = "Language";
    public const string LanguagePreferenceKey = "multi_language";

    public JsonNode? jData;
    public string languageThrans = "";

    public string LanguageFilePath => AppConst.PersistentDataPath + languageFilePath + ".json";

    /// <summary>The player's language code ("multi_language"), or <see cref="AppConst.originLan"/> when none was chosen.</summary>
    public int GetLanguageType() =>
        PrefsStore.HasKey(LanguagePreferenceKey) ? PrefsStore.GetInt(LanguagePreferenceKey, AppConst.originLan) : AppConst.originLan;

    public void InitData() => InitLanguagedictionary();

    public void InitLanguageConfig() { }

    public string GetLanguageChValBykey(more_language language) => GetLanguageChValBykey((int)language);

    public string GetLanguageChValBykey(int language)
    {
        try
        {
            if (jData is null) InitLanguagedictionary();
            if (jData is null) throw new InvalidOperationException("no language table is loaded");
            int index = MultiLanguageHelper.LanguageIndex(GetLanguageType());
            var row = ElementAt(jData, index) as JsonObject
                ?? throw new KeyNotFoundException("the language table has no object for language index " + index);
            var key = language.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!row.TryGetPropertyValue(key, out var value) || value is null)
                throw new KeyNotFoundException("language index " + index + " has no text " + key);
            languageThrans = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value.ToJsonString();
            return languageThrans;
        }
        catch (Exception e)
        {
            BaseLogger.Log(e.ToString());
            return languageThrans;
        }
    }

    private void InitLanguagedictionary()
    {
        try
        {
            var path = LanguageFilePath;
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path, Encoding.UTF8);
                // A stub file (an interrupted update) is not a table; the built-in one is not used either.
                if (text.Length > 10) Parse(text);
                return;
            }
            var builtIn = BuiltInText.Load(languageFilePath);
            if (builtIn is not null) Parse(builtIn);
            else BaseLogger.Log("language.txt is no exist get the default");
        }
        catch (Exception e)
        {
            BaseLogger.Log(e.ToString());
        }
    }

    internal void Parse(string json)
    {
        // The whole table is a diagnostic line only: dumping it at every start buries the log.
        if (BaseLogger.isDebug) BaseLogger.Log(json);
        var parsed = ExternalJson.Parse(json);
        if (parsed is not (JsonArray or JsonObject)) throw new JsonException("the language table is not an array or an object");
        jData = parsed;
    }

    private static JsonNode? ElementAt(JsonNode container, int index)
    {
        if (index < 0) return null;
        if (container is JsonArray array) return index < array.Count ? array[index] : null;
        if (container is JsonObject obj)
        {
            int i = 0;
            foreach (var (_, value) in obj)
                if (i++ == index) return value;
        }
        return null;
    }
}
