namespace Quaysong.Framework.Scripting;

// More of the one list (LuaExports.cs): attributes of every part of this class are read together.
// UI meshes and text effects
[LuaExport(typeof(global::RadarChart))]
[LuaExport(typeof(global::MeshImage))]
[LuaExport(typeof(global::PolygonImage))]
[LuaExport(typeof(global::EmptyRaycast))]
[LuaExport(typeof(global::Gradient))]
[LuaExport(typeof(global::GradientDirection))]
[LuaExport(typeof(global::OutlineSystem))]
[LuaExport(typeof(global::TextSpacing))]
// Animation and UI components
[LuaExport(typeof(global::UUICenterOnChild))]
[LuaExport(typeof(global::MyScrollRect))]
[LuaExport(typeof(global::MyScrollRect.Direction))]
[LuaExport(typeof(global::MyScrollRect.ScrollGroupType))]
[LuaExport(typeof(global::JoyStick))]
[LuaExport(typeof(global::JoyStickArgs))]
[LuaExport(typeof(global::UITweenSpring))]
[LuaExport(typeof(global::CameraTween))]
[LuaExport(typeof(global::RecruitPanelScrollRectInit))]
[LuaExport(typeof(global::PlayFlyAnim))]
[LuaExport(typeof(global::ChangeTween))]
[LuaExport(typeof(global::ChangeType))]
[LuaExport(typeof(global::SequeueType))]
[LuaExport(typeof(global::AniEvent))]
[LuaExport(typeof(global::AnimationCurveContainer))]
[LuaExport(typeof(global::AnimatorEventHandler))]
[LuaExport(typeof(global::AnimatorEventDatas))]
[LuaExport(typeof(global::AnimatorEventType))]
[LuaExport(typeof(global::MsgEvent))]
[LuaExport(typeof(global::EventDataDic))]
[LuaExport(typeof(global::InlineText))]
[LuaExport(typeof(global::InlineManager))]
[LuaExport(typeof(global::SpriteGraphic))]
[LuaExport(typeof(global::SpriteAsset))]
[LuaExport(typeof(global::SpriteInfor))]
[LuaExport(typeof(global::SpriteInforGroup))]
[LuaExport(typeof(global::SpriteTagInfo))]
internal static partial class LuaBindings
{
}
