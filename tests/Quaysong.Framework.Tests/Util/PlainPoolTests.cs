/*
 * Covers the pools for plain C# objects and the Serialization wrappers that carry maps and lists
 * through JSON. Two types named ObjectPool are tested and behave differently: the GameCore one
 * creates items on demand, while the GameLogic one gives null until something has been released.
 * None of this needs a FrameworkHost, so the class has no set-up or clean-up.
 */
using System.Text.Json;
using GameCore;
using GameLogic;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Utility;

public class PlainPoolTests
{
    private sealed class Item { }

    [Fact]
    public void ListAndSetPoolsHandBackTheSameCollectionEmpty()
    {
        var list = ListPool<int>.Get();
        list.AddRange(new[] { 1, 2, 3 });
        ListPool<int>.Release(list);
        var again = ListPool<int>.Get();
        // The same instance must come back, and it must be empty although three numbers were in it
        // at release.
        Assert.Same(list, again);
        Assert.Empty(again);

        var set = HashSetPool<string>.Get();
        set.Add("a");
        HashSetPool<string>.Release(set);
        Assert.Same(set, HashSetPool<string>.Get());
        Assert.Empty(set);
    }

    [Fact]
    public void DoubleReleaseIsRefusedOnce()
    {
        int released = 0, got = 0;
        // The first callback runs on each Get and the second on each accepted Release, so the
        // counters show which calls took effect.
        var pool = new GameCore.ObjectPool<Item>(_ => got++, _ => released++);
        var item = pool.Get();
        using var log = new LogCapture();
        pool.Release(item);
        pool.Release(item);
        Assert.Equal(new[] { "Internal error. Trying to destroy object that is already released to pool." }, log.Texts("error"));
        Assert.Equal(1, released);
        var first = pool.Get();
        var second = pool.Get();
        // Had the item been stored twice, both calls would return the same object to two owners.
        // Instead the first reuses it and the second creates another, which makes countAll 2.
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.countAll);
        Assert.Equal(2, pool.countActive);
        Assert.Equal(0, pool.countInactive);
        // One Get before the releases and two after them.
        Assert.Equal(3, got);
    }

    [Fact]
    public void GameLogicPoolOnlyHandsOutWhatWasReleased()
    {
        var pool = new GameLogic.ObjectPool<Item>(null, null);
        Assert.Null(pool.Get());
        var item = new Item();
        pool.Release(item);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(item, pool.Get());
        Assert.Equal(1, pool.countActive);
    }

    [Fact]
    public void MapSurvivesAJsonRoundTrip()
    {
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        var json = JsonSerializer.Serialize(new Serialization<string, int>(map));
        Assert.Contains("\"keys\"", json);
        var back = JsonSerializer.Deserialize<Serialization<string, int>>(json)!.ToDictionary();
        Assert.Equal(map, back);

        // Three keys meet two values: pairs are formed up to the shorter list, and "c" is dropped
        // without an exception.
        var uneven = JsonSerializer.Deserialize<Serialization<string, int>>("""{"keys":["a","b","c"],"values":[1,2]}""")!;
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, uneven.ToDictionary());

        // The same wrapper must also survive the engine's own serializer, which is a separate path
        // from System.Text.Json.
        var engineJson = Quaysong.Engine.Serialization.EngineJson.ToJson(new Serialization<string, int>(map));
        var viaEngine = (Serialization<string, int>)Quaysong.Engine.Serialization.EngineJson.FromJson(engineJson, typeof(Serialization<string, int>));
        Assert.Equal(map, viaEngine.ToDictionary());

        var list = JsonSerializer.Deserialize<Serialization<int>>(JsonSerializer.Serialize(new Serialization<int>(new List<int> { 4, 5 })))!;
        Assert.Equal(new[] { 4, 5 }, list.ToList());
    }
}
