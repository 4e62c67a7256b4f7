/*
 * Checks the helpers that make Lua values readable to developers: the replaced print, Util.Dump
 * and ClassMembers. Printed text is not returned to the script but goes to the info log, so the
 * tests run a chunk and look at the log lines it added.
 */
using GameLogic;
using Quaysong.Engine;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class LuaDebugHelpersTests : IDisposable
{
    private readonly LuaHostFixture _f = new();
    private readonly LuaManager _mgr;

    public LuaDebugHelpersTests() => _mgr = _f.StartLua();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Remembers how many info lines exist, runs the code and joins only the newer ones. The "|"
    /// between them makes an unexpected second line visible.
    /// </summary>
    private string Printed(string code)
    {
        int before = _f.Log.Texts("info").Count();
        _mgr.luaState!.DoString(code);
        return string.Join("|", _f.Log.Texts("info").Skip(before));
    }

    [Theory]
    [InlineData("print(1, 'a', nil, true)", "1    a    nil    true")]
    [InlineData("print({1, 2, x = 'y'})", "{1, 2, x = y}")]
    [InlineData("print({a = {b = {c = 1}}})", "{a = {b = {…}}}")]
    [InlineData("print({}, {{}})", "{}    {{}}")]
    [InlineData("local t = {} t.me = t print(t)", "{me = <cycle>}")]
    [InlineData("print({['two words'] = 1, [true] = 2})", "[\"two words\"] = 1")]
    [InlineData("print(Vector3.New(1, 2, 3))", "(1.00, 2.00, 3.00)")]
    [InlineData("print(setmetatable({}, { __tostring = function() error('bad') end }))", "(__tostring failed:")]
    public void Print_shows_values_as_a_developer_reads_them_on_one_line(string code, string expected)
    {
        // Print opens two levels of tables and shortens a third to "…". Rows with several keys, or
        // with error text, give only a fragment, as Lua promises no key order.
        var line = Printed(code);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("\n", line);
    }

    [Fact]
    public void Print_of_an_object_names_it_and_its_type_and_dump_goes_deeper()
    {
        var go = new GameObject("Hero");
        _mgr.luaState!.SetValue("hero", go);
        Assert.Contains("Hero", Printed("print(hero)"));
        // A raw address would show that the object fell back to Lua's default text.
        Assert.DoesNotContain("0x", Printed("print(hero)"));

        Assert.Equal("{a = {b = {c = {d = 1}}}}", Printed("Util.Dump({a = {b = {c = {d = 1}}}})"));
        // The second argument limits the depth: with 1, the table inside a is already shortened,
        // while the call above shows four levels without it.
        Assert.Equal("{a = {…}}", Printed("Util.Dump({a = {b = 1}}, 1)"));
    }

    [Fact]
    public void Class_members_list_what_the_scripts_may_call()
    {
        var members = (string)_mgr.luaState!.DoString("return table.concat(ClassMembers('GameObject'), ',')")[0]!;
        Assert.Contains("static Find()", members.Split(','));
        Assert.Contains("SetActive()", members.Split(','));
        Assert.Contains("name", members.Split(','));
        // The class can be given by name or as the class table itself, with the same list as the
        // result; an unknown name gives nil.
        Assert.Equal(members, (string)_mgr.luaState.DoString("return table.concat(ClassMembers(GameObject), ',')")[0]!);
        Assert.Null(_mgr.luaState.DoString("return ClassMembers('NoSuchClass')")[0]);
    }
}
