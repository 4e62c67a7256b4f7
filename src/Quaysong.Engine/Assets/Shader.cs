using System.Numerics;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine;

/// <summary>
/// A GPU program as GLSL sources (vertex and fragment) with a tag table ("RenderType",
/// "Queue", "Blend", ...), found by name. The static members are the global shader properties:
/// values every material sees for a property it does not set itself (a scene-wide scale, a fog
/// colour); they belong to the running host.
/// </summary>
public sealed partial class Shader : EngineObject
{
    private static Dictionary<string, object> Globals => EngineState.Current.ShaderGlobals;

    public static int PropertyToID(string name) => StringComparer.Ordinal.GetHashCode(name);

    public static void SetGlobalFloat(string name, float value) => Globals[name] = value;
    public static float GetGlobalFloat(string name) => Globals.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public static void SetGlobalInt(string name, int value) => Globals[name] = (float)value;
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);
    public static void SetGlobalColor(string name, Color value) => Globals[name] = value;
    public static Color GetGlobalColor(string name) => Globals.TryGetValue(name, out var v) && v is Color c ? c : Color.clear;
    public static void SetGlobalVector(string name, Vector4 value) => Globals[name] = value;
    public static Vector4 GetGlobalVector(string name) => Globals.TryGetValue(name, out var v) && v is Vector4 x ? x : Vector4.Zero;
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals[name] = value;
    public static void SetGlobalTexture(string name, Texture? value) { if (value is null) Globals.Remove(name); else Globals[name] = value; }
    public static Texture? GetGlobalTexture(string name) => Globals.TryGetValue(name, out var v) ? v as Texture : null;

    internal static bool TryGetGlobal(string name, out object? value) => Globals.TryGetValue(name, out value);

    /// <summary>Every global property, for the renderer to bind after a material's own.</summary>
    public static IReadOnlyDictionary<string, object> GlobalProperties => Globals;
}
