using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Helpers;

namespace GameLogic;

// Sprites by name through the resource facade, localised by the player's language.
public static partial class Util
{
    /// <summary>The language code read by <see cref="LoadSprite"/>; the first non-zero one is kept until a restart.</summary>
    public static int m_lan;

    private const string BaseLanguageSuffix = "_zh";

    /// <summary>The sprite of that name, with a trailing "_zh" replaced by the player's language suffix; null when there is none.</summary>
    public static Sprite? LoadSprite(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        return FacadeAssets.Load<Sprite>(LocalisedSpriteName(spriteName));
    }

    /// <summary>Shows the sprite of that name on <paramref name="image"/> when it arrives (no language rule).</summary>
    public static void LoadSpriteAsync(string? spriteName, Image? image)
    {
        if (string.IsNullOrEmpty(spriteName)) return;
        try
        {
            ResourcesManager.Instance.LoadAssetAsync(spriteName, typeof(Sprite), (_, asset) =>
            {
                if (asset is Sprite sprite && EngineObject.IsAlive(image)) image!.sprite = sprite;
            });
        }
        catch (InvalidOperationException e)
        {
            GameCore.BaseLogger.LogWarning("\"" + spriteName + "\" cannot be loaded: " + e.Message);
        }
    }

    public static string LocalisedSpriteName(string spriteName)
    {
        if (m_lan == 0) m_lan = PrefsStore.GetInt(SLanguageMoreLanguageMgr.LanguagePreferenceKey, AppConst.originLan);
        int key = MultiLanguageHelper.LanguageIndex(m_lan);
        if (key != 0 && spriteName.EndsWith(BaseLanguageSuffix, StringComparison.Ordinal)
            && MultiLanguageHelper.MultiLanguageDictionary.TryGetValue(key, out var item))
            return spriteName[..^BaseLanguageSuffix.Length] + item.SpriteNameSuffix;
        return spriteName;
    }

    /// <summary>Forgets the cached language code (the restart does this).</summary>
    public static void ForgetSpriteLanguage() => m_lan = 0;
}
