/*
 * Pins down the order and lifetime rules of GameEvent, then the static GlobalEvent entry points.
 * Handlers made by Recorder write their name and arguments to _calls, so each test compares one
 * list that shows who ran, how often and in what order. DispatchEvent delivers at once, while
 * DispatchAsyncEvent queues the delivery until UpdateEvent.
 */
using GameLogic;
using GameCore;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Events;

public class GameEventTests
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Null or empty arguments leave just the name; otherwise they are joined, as in "A:1,x". Each
    /// call makes a new delegate, so a test that registers a handler twice or removes it must keep
    /// it in a variable.
    /// </summary>
    private GameEventHandler Recorder(string name) => args => _calls.Add(name + (args is { Length: > 0 } ? ":" + string.Join(",", args) : ""));

    [Fact]
    public void DuplicateAndOneTimeRegistration()
    {
        var bus = new GameEvent();
        var a = Recorder("a");
        bus.AddEvent("t", a, false);
        bus.AddEvent("t", a, true); // already persistent: stays persistent
        bus.DispatchEvent("t");
        bus.DispatchEvent("t");
        Assert.Equal(new[] { "a", "a" }, _calls);

        _calls.Clear();
        var once1 = Recorder("o1");
        var once2 = Recorder("o2");
        bus.AddEvent("u", once1, true);
        // The second one-time handler is kept as a persistent one, so the two dispatches give o1
        // once and o2 twice.
        bus.AddEvent("u", once2, true); // the type already has its one-time handler
        bus.DispatchEvent("u");
        bus.DispatchEvent("u");
        Assert.Equal(new[] { "o1", "o2", "o2" }, _calls);
    }

    [Fact]
    public void OneTimeHandlerIsRemovedAfterItsCallAndTheRestStillRun()
    {
        var bus = new GameEvent();
        bus.AddEvent("t", Recorder("A"), true);
        bus.AddEvent("t", Recorder("B"), false);
        bus.AddEvent("t", Recorder("C"), false);
        var args = new object?[] { 1, "x" };
        bus.DispatchEvent("t", args);
        bus.DispatchEvent("t");
        Assert.Equal(new[] { "A:1,x", "B:1,x", "C:1,x", "B", "C" }, _calls);
    }

    [Fact]
    public void DeferredDeliveriesWaitForUpdateEventInOrder()
    {
        var bus = new GameEvent();
        bus.AddEvent("t", Recorder("h"), false);
        var once = Recorder("once");
        bus.AddEvent("t", once, true);
        bus.DispatchAsyncEvent("t", 1);
        bus.DispatchAsyncEvent("t", 2);
        bus.DispatchAsyncEvent("t", 3);
        Assert.Empty(_calls);
        bus.UpdateEvent();
        // The one-time handler receives only the first queued entry, though all three were queued
        // before anything ran.
        Assert.Equal(new[] { "h:1", "once:1", "h:2", "h:3" }, _calls);
    }

    [Fact]
    public void EntriesQueuedDuringUpdateWaitForTheNextCall()
    {
        var bus = new GameEvent();
        // The handler queues "u" while UpdateEvent is running, so the first call must end without
        // delivering it.
        bus.AddEvent("t", args => { _calls.Add("t"); bus.DispatchAsyncEvent("u"); }, false);
        bus.AddEvent("u", Recorder("u"), false);
        bus.DispatchAsyncEvent("t");
        bus.UpdateEvent();
        Assert.Equal(new[] { "t" }, _calls);
        bus.UpdateEvent();
        Assert.Equal(new[] { "t", "u" }, _calls);
    }

    [Fact]
    public void HasEventAfterRemovals()
    {
        var bus = new GameEvent();
        var a = Recorder("a");
        var b = Recorder("b");
        bus.AddEvent("t", a, true);
        bus.AddEvent("t", b, false);
        bus.RemoveEvent("t", a);
        bus.RemoveEvent("t", b);
        // Removing the last handler leaves the type known; only removing the type itself makes
        // HasEvent false.
        Assert.True(bus.HasEvent("t"));
        bus.DispatchEvent("t");
        Assert.Empty(_calls);
        bus.RemoveEvent("t");
        Assert.False(bus.HasEvent("t"));
        bus.AddEvent("v", a, false);
        bus.DispatchAsyncEvent("v");
        bus.RemoveEvent();
        Assert.False(bus.HasEvent("v"));
        bus.UpdateEvent(); // the queue outlives RemoveEvent()
        // The handler still runs although its registration is gone, so a queued entry doesn't
        // depend on the handlers registered at delivery time.
        Assert.Equal(new[] { "a" }, _calls);
    }

    [Fact]
    public void ThrowingHandlerStopsTheDeliveryAndPropagates()
    {
        var bus = new GameEvent();
        bus.AddEvent("t", _ => throw new InvalidOperationException("boom"), false);
        bus.AddEvent("t", Recorder("after"), false);
        Assert.Throws<InvalidOperationException>(() => bus.DispatchEvent("t"));
        Assert.Empty(_calls);
        bus.Dispose();
        Assert.Throws<ObjectDisposedException>(() => bus.DispatchEvent("t"));
    }

    [Fact]
    public void GlobalEventEntryPoints()
    {
        // GlobalEvent keeps its state in a registered singleton, so it is reset first to shut out
        // other tests and again at the end to show that the reset drops the handlers.
        SingletonRegistry.ResetAll();
        using var log = new LogCapture();
        GlobalEvent.AddLuaEvent("g", null);
        Assert.Equal(new[] { "AddLuaEvent Failed! Invalid Handler" }, log.Texts("error"));
        Assert.False(GlobalEvent.hasEvent("g"));
        var h = Recorder("g");
        GlobalEvent.AddLuaEvent("g", h);
        GlobalEvent.DispatchLuaEvent("g", 5);
        GlobalEvent.dispatchAsync("g", 6);
        GlobalEvent.updateEvent();
        GlobalEvent.RemoveLuaEvent("g", h);
        GlobalEvent.dispatch("g");
        Assert.Equal(new[] { "g:5", "g:6" }, _calls);
        SingletonRegistry.ResetAll();
        Assert.False(GlobalEvent.hasEvent("g"));
    }
}
