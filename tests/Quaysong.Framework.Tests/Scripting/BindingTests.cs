/*
 * Runs Lua snippets against the generated bindings and checks what comes back on either side. Each
 * test gets its own host and LuaState with the framework's and the fixture's types registered, so
 * globals such as "g" do not leak between tests. Values go in through SetValue or script
 * constructors and return through DoString results, GetValue or the C# object itself. The tests
 * cover conversions, overload choice, object identity, errors crossing the boundary, callbacks,
 * engine objects and the release of dropped objects.
 */
using Quaysong.Engine;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class BindingTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LuaState _lua = new();

    public BindingTests()
    {
        LuaBindings.Register(_lua);
        TestBindings.Register(_lua);
    }

    public void Dispose()
    {
        // The Lua state goes first, while the host it was created under still exists.
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Returns only the first result, with nil as null. Since the text follows "return", cases that
    /// need statements wrap them in a function that is called at once.
    /// </summary>
    private object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    /// <summary>
    /// Types answer to both their full and their short name, such as Test.Gadget and Gadget. Lua
    /// integers arrive as long. An enum can be set by name but reads back as its number, and 4.9
    /// stored in an int field is cut to 4. The TryHalf cases use select to count the results and to
    /// reach the out value.
    /// </summary>
    [Theory]
    [InlineData("Gadget.New():Describe()", "gadget:0")]
    [InlineData("Test.Gadget('a'):Describe(3)", "aaa")]
    [InlineData("Gadget('a'):Describe('!')", "a!")]
    [InlineData("Gadget():Add(1)", 11L)]
    [InlineData("Gadget():Add(1, 2)", 3L)]
    [InlineData("Gadget.Scale(2)", "int 2")]
    [InlineData("Gadget.Scale(2.0)", "int 2")]
    [InlineData("Gadget.Scale(2.5)", "float 2.5")]
    [InlineData("Gadget.Sum(1, 2, 3, 4)", 10L)]
    [InlineData("Gadget.Sum()", 0L)]
    [InlineData("Gadget.Limit", 42L)]
    [InlineData("select('#', Gadget.TryHalf(7))", 2L)]
    [InlineData("select(2, Gadget.TryHalf(8))", 4L)]
    [InlineData("Test.Mood.Angry", 5L)]
    [InlineData("(function() local g = Gadget() g.Mood = 'Angry' return g.Mood end)()", 5L)]
    [InlineData("(function() local g = Gadget() g.Count = 4.9 return g.Count end)()", 4L)]
    [InlineData("(function() local g = Gadget() return g.Optional end)()", null)]
    [InlineData("(function() local g = Gadget() g.Optional = 3 return g.Optional end)()", 3L)]
    [InlineData("SuperGadget():Describe()", "super")]
    [InlineData("SuperGadget():Describe(2)", "gadgetgadget")]
    [InlineData("SuperGadget().Extra", "extra")]
    [InlineData("Gadget():Split('a,b,c')[3]", "c")]
    [InlineData("Gadget.Join({'a', 'b'})", "a+b")]
    [InlineData("(function() Gadget.Prefix = 'q' return Gadget.Prefix end)()", "q")]
    [InlineData("Gadget():Compute(function(x) return x * 3 end, 5)", 15L)]
    public void Members_overloads_and_conversions(string expr, object? expected)
    {
        Assert.Equal(expected, Eval(expr));
    }

    [Fact]
    public void Members_the_binding_cannot_carry_are_left_out()
    {
        // A member that was left out reads as nil and raises no error. The init-only property can
        // be read, but assigning it fails; the parentheses around pcall keep just its success
        // flag.
        var r = _lua.DoString("""
            local a = Awkward.Make()
            return a.Needed, a.Fixed, a.event, a.Span, a.Hidden, a.Old, a.Generic, Awkward.New, (pcall(function() a.Fixed = 'x' end))
            """);
        Assert.Equal(new object?[] { "made", "init", 3L, null, null, null, null, null, false }, r);
    }

    [Fact]
    public void Vectors_travel_as_tables_and_static_setter_takes_an_object_and_three_numbers()
    {
        var g = new Gadget();
        _lua.SetValue("g", g);
        // Reading Position yields a table with x, y and z. The vector is written back by assigning
        // a whole table to the property.
        _lua.DoString("Gadget.SetXYZ(g, 1, 2, 3) local p = g.Position assert(p.x == 1 and p.z == 3) g.Position = { x = 4, y = 5, z = 6 }");
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), g.Position);
    }

    [Fact]
    public void The_same_object_is_the_same_userdata()
    {
        var g = new Gadget();
        _lua.SetValue("a", g);
        _lua.SetValue("b", g);
        // rawequal bypasses metamethods, so it proves that one userdata stands for the object, not
        // two that compare equal. That is also why the object works as a table key below.
        Assert.Equal(true, Eval("a == b and rawequal(a, b)"));
        Assert.Equal(true, Eval("(function() local t = {} t[a] = 1 return t[b] == 1 end)()"));
    }

    [Fact]
    public void Errors_of_entry_points_become_catchable_lua_errors_with_position()
    {
        // Four kinds of failure are caught in turn: an exception from the method, an argument no
        // overload accepts, a dot call that passes 5 as self, and a write to an unknown member.
        // The final value is false only if all four calls failed.
        var r = _lua.DoString("""
            local ok1, e1 = pcall(function() Gadget():Throw() end)
            local ok2, e2 = pcall(function() Gadget():Describe({}) end)
            local ok3, e3 = pcall(function() Gadget.Throw(5) end)
            local ok4, e4 = pcall(function() local g = Gadget() g.Nope = 1 end)
            return e1, e2, e3, e4, ok1 or ok2 or ok3 or ok4
            """, "errs.lua");
        Assert.Matches("errs.lua:1: Gadget.Throw: InvalidOperationException: gadget broke", (string)r[0]!);
        Assert.Contains("no overload of 'Gadget.Describe' takes (Gadget, table)", (string)r[1]!);
        Assert.Contains("bad self", (string)r[2]!);
        Assert.Contains("'Nope' of Test.Gadget cannot be set", (string)r[3]!);
        Assert.Equal(false, r[4]);
        // Without pcall the error surfaces in C# as a LuaException, with the script position in
        // its message and a traceback.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("Gadget():Throw()", "top.lua"));
        Assert.Contains("top.lua:1: Gadget.Throw", e.LuaMessage);
        Assert.NotNull(e.LuaTraceback);
    }

    [Fact]
    public void Errors_cross_nested_calls_and_coroutines_as_lua_errors()
    {
        // The first error starts in a Lua callback, passes through the C# method Compute and
        // reaches the outer pcall. The coroutine yields Describe(2) of "co", which is "coco", then
        // resumes and returns 2 plus the default 10. The last part tries to yield from inside a C#
        // call, which has to be refused as an ordinary error.
        var r = _lua.DoString("""
            local ok, e = pcall(function() return Gadget():Compute(function(x) error('inner ' .. x) end, 4) end)
            local co = coroutine.wrap(function(a) local g = Gadget('co') coroutine.yield(g:Describe(a)) return g:Add(a) end)
            local first, second = co(2), co()
            local ok2, e2 = pcall(function()
              return coroutine.wrap(function() return Gadget():Compute(function() coroutine.yield(1) end, 0) end)()
            end)
            return ok, e, first, second, ok2, e2
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("inner 4", (string)r[1]!);
        Assert.Equal("coco", r[2]);
        Assert.Equal(12L, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Contains("attempt to yield", (string)r[5]!);
        // After all those failures the same state must still run calls normally.
        Assert.Equal(3L, Eval("Gadget():Add(1, 2)"));
    }

    [Fact]
    public void Script_functions_become_framework_callbacks()
    {
        var g = new Gadget();
        _lua.SetValue("g", g);
        _lua.DoString("got = nil g:OnEvent(function(v) got = v end)");
        // The DoString call that supplied the function has ended by now, so the delegate must keep
        // the Lua function alive.
        g.Fire("hello");
        Assert.Equal("hello", _lua.GetValue("got"));
    }

    [Fact]
    public void Byte_arrays_and_lua_strings_convert_without_loss()
    {
        // The string holds each byte value once, from 0 to 255, so its reverse starts with 255 and
        // ends with 0. A text encoding or a stop at the zero byte would break the comparison.
        var r = _lua.DoString("""
            local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end
            local s = table.concat(t)
            local back = Gadget.Reverse(s)
            return #back, back:byte(1), back:byte(256), Gadget.Reverse(back) == s
            """);
        Assert.Equal(new object?[] { 256L, 255L, 0L, true }, r);
        var data = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var g = new Gadget { Payload = data };
        _lua.SetValue("g", g);
        // Lua sees the escape for a zero byte, so the payload grows from 256 to 257 bytes and goes
        // back as a byte array.
        _lua.DoString("g.Payload = g.Payload .. '\\0'");
        Assert.Equal(data.Append((byte)0).ToArray(), g.Payload);
    }

    [Fact]
    public void Engine_objects_are_reachable_and_destroyed_ones_read_as_gone()
    {
        // The position is given through Vector3.New if scripts have that table and as a plain
        // table otherwise; both must work.
        _lua.DoString("""
            go = GameObject('Panel')
            child = GameObject.CreateUI('Button', go.transform)
            go.transform.localPosition = Vector3 and Vector3.New(1, 2, 3) or { x = 1, y = 2, z = 3 }
            """);
        var go = GameObject.Find("Panel")!;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal("Button", Eval("go.transform:Find('Button').gameObject.name"));
        Assert.Equal(true, Eval("Quaysong.Engine.GameObject == GameObject"));
        // A component can be asked for by type or by name.
        Assert.Equal(true, Eval("child:GetComponent(typeof(RectTransform)) ~= nil and child:GetComponent('RectTransform') ~= nil"));
        // Destroyed from C# while the script still holds go: IsNull must notice, and reading a
        // member must raise an error that says so.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(true, Eval("IsNull(go)"));
        Assert.Null(Eval("GameObject.Find('Panel')"));
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return go.name"));
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void Widgets_events_and_nested_enums()
    {
        _lua.DoString("""
            local go = GameObject.CreateUI('Ok')
            Btn = go:AddComponent(typeof(Button))
            Clicks = 0
            Btn.onClick:AddListener(function() Clicks = Clicks + 1 end)
            """);
        // GetValue hands back the C# button itself, so invoking its event here runs the script's
        // listener.
        var button = (Quaysong.Engine.UI.Button)_lua.GetValue("Btn")!;
        button.onClick.Invoke();
        button.onClick.Invoke();
        Assert.Equal(2L, _lua.GetValue("Clicks"));
        // The same function removes the listener it added.
        _lua.DoString("local f = function() Clicks = Clicks + 10 end Btn.onClick:AddListener(f) Btn.onClick:RemoveListener(f)");
        // Only the first listener should run, taking Clicks from 2 to 3; had the second stayed, it
        // would be 13.
        button.onClick.Invoke();
        Assert.Equal(3L, _lua.GetValue("Clicks"));
        Assert.Equal(3L, Eval("Image.Type.Filled"));
        // The nested enum is reached through its containing type, and its short name must not
        // become a global.
        Assert.Equal(true, Eval("Quaysong.Engine.UI.Image.Type == Image.Type and rawget(_G, 'Type') == nil"));
    }

    [Fact]
    public void Objects_are_released_when_scripts_drop_them()
    {
        // Collecting first gives a steady baseline to count from.
        _lua.FullGC();
        int before = _lua.LiveObjectCount;
        _lua.DoString("keep = Gadget() for i = 1, 1000 do local g = Gadget() end");
        // The margin is well below 1000 because Lua may already collect some objects during the
        // loop.
        Assert.True(_lua.LiveObjectCount > before + 100);
        _lua.FullGC();
        // Lua runs an object's finaliser in one cycle and can free the object only in a later one,
        // hence the second collection.
        _lua.FullGC();
        // The one object left over is the global keep.
        Assert.Equal(before + 1, _lua.LiveObjectCount);
    }
}
