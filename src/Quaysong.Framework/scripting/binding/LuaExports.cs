using Quaysong.Engine;
using Quaysong.Engine.Scenes;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// The one list of classes the scripts reach. Add a line here when a class lands; the binding
/// generator writes its entry points and registration. Base classes may be listed in any order.
/// </summary>
// Engine: objects, components, transforms
[LuaExport(typeof(EngineObject))]
[LuaExport(typeof(GameObject))]
[LuaExport(typeof(Component))]
[LuaExport(typeof(Behaviour))]
[LuaExport(typeof(MonoBehaviour))]
[LuaExport(typeof(Transform))]
[LuaExport(typeof(RectTransform))]
[LuaExport(typeof(Time))]
[LuaExport(typeof(Input))]
[LuaExport(typeof(KeyCode))]
[LuaExport(typeof(Screen))]
[LuaExport(typeof(Application))]
[LuaExport(typeof(NetworkReachability))]
[LuaExport(typeof(PlayerPrefs))]
[LuaExport(typeof(SceneManager))]
[LuaExport(typeof(Debug))]
[LuaExport(typeof(Rect))]
[LuaExport(typeof(Color32))]
[LuaExport(typeof(TextAsset))]
[LuaExport(typeof(Sprite))]
[LuaExport(typeof(Texture2D))]
[LuaExport(typeof(Material))]
[LuaExport(typeof(Font))]
// Framework
[LuaExport(typeof(GameCore.LogLevel))]
[LuaExport(typeof(GameLogic.Util))]
// Application core
[LuaExport(typeof(GameLogic.AppConst))]
[LuaExport(typeof(global::App))]
[LuaExport(typeof(GameLogic.GameManager))]
[LuaExport(typeof(GameLogic.ConfigManager))]
[LuaExport(typeof(GameLogic.MConfig))]
[LuaExport(typeof(GameLogic.SLanguageMoreLanguageMgr))]
[LuaExport(typeof(GameLogic.more_language))]
[LuaExport(typeof(GameLogic.MultiLanguageHelper))]
[LuaExport(typeof(GameLogic.MultiLanguageItem))]
[LuaExport(typeof(GameLogic.LanguageText))]
[LuaExport(typeof(global::SceneController))]
[LuaExport(typeof(GameCore.BaseLogger))]
[LuaExport(typeof(GameCore.ThreadManager))]
[LuaExport(typeof(GameLogic.GameEvent))]
[LuaExport(typeof(GameLogic.GlobalEvent))]
[LuaExport(typeof(GameLogic.SpeakManager))]
[LuaExport(typeof(SDK.SDKChannelConfigManager))]
[LuaExport(typeof(GameCore.SimplePool))]
[LuaExport(typeof(GameLogic.GameObjectPool))]
[LuaExport(typeof(GameLogic.ObjectPoolManager))]
// Lua host
[LuaExport(typeof(GameLogic.LuaManager))]
[LuaExport(typeof(GameLogic.LuaLoader))]
[LuaExport(typeof(GameLogic.LuaHelper))]
[LuaExport(typeof(GameLogic.LuaProfiler))]
internal static partial class LuaBindings
{
}
