using GameLogic;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

/// <summary>The application core as the scripts reach it.</summary>
public sealed class ScriptAccessTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LuaState _lua = new();

    public ScriptAccessTests() => LuaBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    [Fact]
    public void ConstantsHubAndStores()
    {
        Assert.Equal("Android", Eval("return AppConst.PlatformPath"));
        Assert.Equal(128L, Eval("return AppConst.EncyptBytesLength"));
        ConfigManager.Instance.SetNetInfo("""{"srv": {"host": "h"}}""");
        Assert.Equal("h", Eval("return App.ConfigMgr:GetConfigInfo('srv.host')"));
        Assert.Equal("GameLogic.GameManager", Eval("return App.GameMgr.gameObject.name"));
        Assert.Equal(19L, Eval("return more_language.DOWNLOAD_PROGRESS"));
        // The scene service lives in GameLogic; the language widget has no namespace.
        Assert.Equal(true, Eval("return GameLogic.SceneController == SceneController and SceneController ~= nil"));
        Assert.Equal(true, Eval("return LanguageText ~= nil and GameLogic.LanguageText == nil"));
    }

    [Fact]
    public void TheLanguageTableReadsLikeATable()
    {
        Assert.Equal("artfont_en", Eval("return MultiLanguageHelper.MultiLanguageDictionary[1].DirName"));
        Assert.Equal("_vn", Eval("local d = MultiLanguageHelper.MultiLanguageDictionary return d[5].SpriteNameSuffix"));
        Assert.Equal(6L, Eval("return #MultiLanguageHelper.MultiLanguageDictionary"));
        Assert.Equal(6L, Eval("return MultiLanguageHelper.MultiLanguageDictionary.Count"));
        Assert.Equal(true, Eval("local d = MultiLanguageHelper.MultiLanguageDictionary return d[6] == nil and d[1.5] == nil and d.x == nil and d['0'].DirName == 'artfont_zh'"));
        Assert.Equal(true, Eval("local d = MultiLanguageHelper.MultiLanguageDictionary return d:ContainsKey(0) and not d:ContainsKey(9) and not d:ContainsKey('x')"));
    }

    [Fact]
    public void ScriptHandlersOnTheGlobalBus()
    {
        Eval("""
            calls = 0
            local function h(args) calls = calls + 1 end
            GlobalEvent.AddLuaEvent('e', h)
            GlobalEvent.DispatchLuaEvent('e', 'x')
            GlobalEvent.dispatchAsync('e', 'y')
            GlobalEvent.updateEvent()
            return calls
            """);
        Assert.Equal(2L, Eval("return calls"));
        Assert.True(GlobalEvent.hasEvent("e"));
    }

    [Fact]
    public void ScriptHandlersReadTheDispatchArguments()
    {
        _lua.DoString("""
            got = {}
            local function h(args) got[#got + 1] = #args .. ':' .. tostring(args[1]) .. ',' .. tostring(args[2]) end
            GlobalEvent.AddLuaEvent('e', h)
            GlobalEvent.DispatchLuaEvent('e', 'x', 2)
            local bus = GameEvent.New()
            bus:AddEvent('t', h, false)
            bus:DispatchAsyncEvent('t', true)
            bus:UpdateEvent()
            """);
        GlobalEvent.dispatch("e", "from", "framework");
        Assert.Equal("2:x,2 1:true,nil 2:from,framework", Eval("return table.concat(got, ' ')"));
    }
}
