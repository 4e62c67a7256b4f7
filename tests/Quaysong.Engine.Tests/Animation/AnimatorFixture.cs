using System.Text;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Animation;

/// <summary>Clips and graphs read from their JSON documents, as the bundles deliver them.</summary>
internal static class AnimatorFixture
{
    public static KeyframeClip Clip(string name, string json, IAssetResolver? resolver = null)
        => KeyframeClip.Decode(Encoding.UTF8.GetBytes(json), name, resolver ?? AssetResolvers.None);

    public static AnimatorGraph Graph(string name, string json, params KeyframeClip[] clips)
        => AnimatorGraph.Decode(Encoding.UTF8.GetBytes(json), name, AssetResolvers.FromAssets(clips));

    /// <summary>A clip holding localPosition.x at <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
    public static KeyframeClip HoldX(string name, float x, float length = 1f) => Clip(name, $$"""
        { "length": {{length}}, "curves": [ { "component": "Transform", "property": "localPosition.x",
          "keys": [ { "time": 0, "value": {{x}} }, { "time": {{length}}, "value": {{x}} } ] } ] }
        """);

    /// <summary>A clip moving localPosition.x from 0 to <paramref name="to"/> over one second.</summary>
    public static KeyframeClip RampX(string name, float to) => Clip(name, $$"""
        { "curves": [ { "component": "Transform", "property": "localPosition.x",
          "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": {{to}} } ] } ] }
        """);

    public static Animator Animate(GameObject go, AnimatorGraph graph)
    {
        var a = go.AddComponent<Animator>();
        a.graph = graph;
        return a;
    }
}

/// <summary>Records the clip events it is handed, by method name and through the receiver interface.</summary>
internal sealed class EventRecorder : ScriptBehaviour
{
    public readonly List<string> Calls = new();
    private void OnHit(string parameter) => Calls.Add("hit:" + parameter);
    public void OnStep(float number) => Calls.Add("step:" + number);
    public void Ping() => Calls.Add("ping");
}

internal sealed class EveryEvent : ScriptBehaviour, IClipEventReceiver
{
    public readonly List<ClipEvent> Seen = new();
    public void OnClipEvent(ClipEvent clipEvent) => Seen.Add(clipEvent);
}

internal sealed class FakeRenderer : ScriptBehaviour, IVisibilitySource
{
    public bool Shown = true;
    public bool IsVisible => Shown;
}
