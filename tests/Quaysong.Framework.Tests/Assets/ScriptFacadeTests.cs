/*
 * Runs Lua code against ResourcesManager.Instance and reads the outcome back through Lua globals.
 * The constructor builds the asset host first and then registers the bindings on a bare Lua state,
 * so the script finds the resource manager over that host's bundles. Synchronous results can be
 * read as soon as the script returns, while the asynchronous load of b1 is waited for by stepping
 * the host.
 */
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Assets;

public sealed class ScriptFacadeTests : IDisposable
{
    private readonly AssetHost _h = new AssetHost().Standard();
    private readonly LuaState _lua = new();

    public ScriptFacadeTests()
    {
        _h.Build();
        LuaBindings.Register(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void ScriptsLoadSynchronouslyAndWithAFunctionCalledOnArrival()
    {
        _lua.DoString("""
            local res = ResourcesManager.Instance
            res:Initialize(true)
            syncText = res:LoadAsset("a1").text
            have = res:HaveAsset("c1")
            res:LoadAssetAsync("b1", function(name, asset) gotName = name; gotText = asset.text end)
            res:LoadAssetAsync("missing", function(name, asset) missingName = name; missingIsNil = asset == nil end)
            """);
        Assert.Equal("a1", _lua.DoString("return syncText")[0]);
        Assert.Equal(true, _lua.DoString("return have")[0]);
        // Read before the host is stepped: the callback for an unknown asset has already run, with
        // nil, by the time DoString returns.
        Assert.Equal(true, _lua.DoString("return missingIsNil")[0]);
        _h.StepUntil(() => _lua.DoString("return gotText")[0] is not null);
        Assert.Equal("b1", _lua.DoString("return gotName")[0]);
        Assert.Equal("b1", _lua.DoString("return gotText")[0]);
        _lua.DoString("ResourcesManager.Instance:UnLoadGame()");
        Assert.Empty(_h.Bundles.BundleMap);
    }
}
