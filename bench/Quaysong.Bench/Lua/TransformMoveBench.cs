using BenchmarkDotNet.Attributes;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Scripting;

namespace Quaysong.Bench.Lua;

/// <summary>
/// One frame of the engine in which a script moves 10,000 objects (read the local position, write
/// it back one step further): through the vector-table properties (<c>tr.localPosition</c>, a new
/// table per read and per written value) against the number helpers (<c>Util.GetLocalPosition</c>
/// / <c>Util.SetLocalPosition</c>). The frame includes the Lua garbage the table form leaves.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class TransformMoveBench
{
    private const int Objects = 10_000;
    private EngineHost _host = null!;
    private string _root = null!;
    private LuaState _lua = null!;

    [Params("tables", "numbers")]
    public string Form { get; set; } = "numbers";

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _root = BenchScripts.Prepare("qs-bench-move-", """
            function Main()
              local movers = {}
              for i = 1, 10000 do movers[i] = GameObject('mover' .. i).transform end
              local GetLocalPosition, SetLocalPosition = Util.GetLocalPosition, Util.SetLocalPosition
              Movers = {
                tables = function()
                  for i = 1, #movers do
                    local tr = movers[i]
                    local p = tr.localPosition
                    tr.localPosition = Vector3.New(p.x + 0.01, p.y, p.z)
                  end
                end,
                numbers = function()
                  for i = 1, #movers do
                    local tr = movers[i]
                    local x, y, z = GetLocalPosition(tr)
                    SetLocalPosition(tr, x + 0.01, y, z)
                  end
                end,
              }
            end
            """);
        var mgr = LuaManager.Instance;
        mgr.InitLua();
        mgr.InitStart();
        _lua = mgr.luaState!;
        _lua.DoString($"UpdateBeat:Add(Movers.{Form})");
        if (GameObject.Find("mover" + Objects) is null) throw new InvalidOperationException("movers missing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Instance.Close();
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Description = "frame with 10,000 objects moved by a script")]
    public void Frame() => _host.Step();
}
