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
// Inline pictures and links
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
