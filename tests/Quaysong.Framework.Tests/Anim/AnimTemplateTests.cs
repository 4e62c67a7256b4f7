/*
 * Builds a small UI panel with three animation components, writes it as a template, instantiates a
 * copy and compares the fields. It covers the harder shapes of data: a list of tween steps, events
 * stored under a state hash, and a reference from one object to another within the same hierarchy.
 */
using System.Numerics;
using System.Text;
using Quaysong.Engine;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.Tweening;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>Screens authored as templates carry the animation components with their fields.</summary>
public sealed class AnimTemplateTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the object is created inside a live
    /// host.
    /// </summary>
    public AnimTemplateTests() => new GameObject("App");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_template_round_trip_keeps_steps_events_and_references()
    {
        var root = GameObject.CreateUI("Panel");
        var child = GameObject.CreateUI("Child", root.transform);
        var fly = root.AddComponent<PlayFlyAnim>();
        fly.isPlayOnOpen = false;
        // The step targets the panel's own child. Such a reference must point at the copied child
        // after instantiation and not at the source object.
        fly.tweenSequeue =
        [
            new ChangeTween { changeType = ChangeType.FadeChild, duration = 0.4f, delay = 0.1f, curveType = EaseCurve.BackOut, loop = 2, loopType = LoopMode.Yoyo, targetObj = child.transform, sequeueType = SequeueType.Insert, initV3 = new Vector3(1, 2, 3) },
        ];
        var events = root.AddComponent<AnimatorEventHandler>();
        events.IsUpdateEventInStateEndFrame = true;
        events.animatorEventData = new AnimatorEventDatas();
        // The number 42 serves as the state hash. The copy is queried with the same number below,
        // which shows that the key survives along with the event.
        events.animatorEventData.AddEvent(42, new MsgEvent { msgFunction = "Fx.Play", msgParams = "hit", normalizedTime = 0.4f, layer = 1, name = "hit", type = AnimatorEventType.Effect });
        var spring = root.AddComponent<UITweenSpring>();
        spring.Strength = 12f;

        var json = EngineJson.WriteTemplate(root);
        // No resolver content is needed, because nothing on this panel refers to an asset.
        var template = Quaysong.Engine.Instancing.GameObjectTemplate.FromJson(json, "panel", AssetResolvers.None);
        var copy = template.Instantiate();

        var step = Assert.Single(copy.GetComponent<PlayFlyAnim>()!.tweenSequeue!);
        Assert.Equal(ChangeType.FadeChild, step.changeType);
        Assert.Equal(SequeueType.Insert, step.sequeueType);
        Assert.Equal(EaseCurve.BackOut, step.curveType);
        Assert.Equal((2, LoopMode.Yoyo), (step.loop, step.loopType));
        Assert.Equal(new Vector3(1, 2, 3), step.initV3);
        // Compares with the child found under the copy, so a reference left on the source child
        // would fail.
        Assert.Same(copy.transform.Find("Child"), step.targetObj);
        Assert.False(copy.GetComponent<PlayFlyAnim>()!.isPlayOnOpen);

        var handler = copy.GetComponent<AnimatorEventHandler>()!;
        Assert.True(handler.IsUpdateEventInStateEndFrame);
        var ev = Assert.Single(handler.animatorEventData!.GetEventList(42)!);
        Assert.Equal(("Fx.Play", "hit", 0.4f, 1, AnimatorEventType.Effect), (ev.msgFunction, ev.msgParams, ev.normalizedTime, ev.layer, ev.type));
        Assert.Equal(12f, copy.GetComponent<UITweenSpring>()!.Strength);
    }
}
