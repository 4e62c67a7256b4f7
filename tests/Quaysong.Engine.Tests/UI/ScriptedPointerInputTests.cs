/*
 * Checks that clicks and scrolls scheduled by frame reach UI objects through the host's
 * HeadlessInput callback. Points are given from the top left, and Apply receives the screen height
 * to turn them over.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.UI;

public sealed class ScriptedPointerInputTests
{
    private sealed class Recorder : ScriptBehaviour, IPointerClickReceiver, IScrollReceiver
    {
        public readonly List<string> Seen = new();
        public void OnPointerClick(PointerData e) => Seen.Add("click@" + Time.frameCount);
        public void OnScroll(PointerData e) => Seen.Add("scroll " + e.scrollDelta.Y);
    }

    [Fact]
    public void Headless_clicks_and_scrolls_reach_the_event_system_on_their_frames()
    {
        using var f = new UIFixture();
        var target = f.Add<Image>("Target", new Vector2(100, 620), new Vector2(80, 80)).gameObject.AddComponent<Recorder>();
        var pointer = new ScriptedPointerInput();
        // Schedules are relative to this count, since the fixture has already stepped.
        long start = Time.frameCount;
        // Window points have their origin at the top left: (100, 100) is the image at y 620 of 720.
        pointer.Click(new Vector2(100, 100), (int)start + 3);
        pointer.Scroll(new Vector2(100, 100), -2, (int)start + 6);
        pointer.Click(new Vector2(900, 100), (int)start + 8); // misses
        f.Host.HeadlessInput = (input, frame) => pointer.Apply(input, frame, Screen.height);
        f.Host.StepFrames(12);
        // The click arrives one frame after its scheduled one, and the one at x 900 hits nothing.
        Assert.Equal(new[] { $"click@{start + 4}", "scroll -2" }, target.Seen);
        Assert.True(pointer.IsEmpty);
    }
}
