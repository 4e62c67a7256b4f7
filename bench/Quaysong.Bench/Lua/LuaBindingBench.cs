/*
 * Compares what calls between Lua and C# cost through this project's binding and through NLua.
 * Setup starts a headless engine and two separate Lua states, gives both the same target object,
 * and compiles each measured loop into a function kept in a field. The benchmarks then only call
 * those held functions, so compiling stays out of the timings. The order in setup matters: the
 * manager's state must exist before types are registered on it, and Main must have run before its
 * Bench table and listeners are used.
 */
using BenchmarkDotNet.Attributes;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Framework.Scripting;

namespace Quaysong.Bench.Lua;

/// <summary>A framework-side target with the member shapes measured below.</summary>
public sealed class BenchTarget
{
    public int Count { get; set; } = 3;
    public float X, Y, Z;

    /// <summary>
    /// Static with the target as first parameter, so a script calls it as f(o, 1, 2, 3), the same
    /// shape as the plain Lua function it is compared with.
    /// </summary>
    public static void SetXYZ(BenchTarget t, float x, float y, float z)
    {
        t.X = x;
        t.Y = y;
        t.Z = z;
    }
}

[LuaExport(typeof(BenchTarget), Name = "Bench.BenchTarget")]
internal static partial class BenchBindings
{
}

/// <summary>
/// The binding's costs beside a plain Lua-to-Lua call, and the same operations through NLua's
/// reflection path. Script-side loops run 1,000 operations per invoke.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class LuaBindingBench
{
    /// <summary>
    /// Must equal the loop count of 1000 written out in the Lua chunks, because BenchmarkDotNet
    /// divides by it: an invoke of 50 µs is reported as 50 ns per operation. Changing only one of
    /// the two skews the result.
    /// </summary>
    private const int N = 1000;
    private EngineHost _host = null!;
    private string _root = null!;
    private LuaState _lua = null!;
    private LuaFunction _luaToLua = null!, _setter = null!, _propRead = null!, _nameRead = null!, _methodCall = null!, _objects = null!, _held = null!;
    private LuaTable _beat = null!;
    private BenchTarget _target = new();

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nSetter = null!, _nPropRead = null!, _nObjects = null!, _nLuaToLua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _root = BenchScripts.Prepare("qs-bench-lua-", """
            function Main()
              Bench = { Noop = function() end }
              for i = 1, 100 do UpdateBeat:Add(function(dt, udt) end) end
            end
            """);
        var mgr = LuaManager.Instance;
        mgr.InitLua();
        BenchBindings.Register(mgr.luaState!);
        mgr.InitStart();
        _lua = mgr.luaState!;
        _lua.SetValue("target", _target);
        _lua.SetValue("go", new GameObject("bench"));
        _luaToLua = Fn("local f = function(o, x, y, z) end return function(o) for i = 1, 1000 do f(o, 1, 2, 3) end end");
        _setter = Fn("local f = BenchTarget.SetXYZ return function(o) for i = 1, 1000 do f(o, 1, 2, 3) end end");
        _propRead = Fn("return function(o) local c for i = 1, 1000 do c = o.Count end return c end");
        // Here go is a global read on every pass, so the figure includes that lookup, unlike the
        // Count loop, which gets its object as an argument.
        _nameRead = Fn("return function() local n for i = 1, 1000 do n = go.name end return n end");
        _methodCall = Fn("return function() local a for i = 1, 1000 do a = go:GetInstanceID() end return a end");
        _objects = Fn("return function() for i = 1, 10000 do local g = GameObject('x') GameObject.DestroyImmediate(g) end end");
        // Bench.Noop is defined only inside Main, so this lookup has to come after InitStart.
        _held = _lua.GetFunction("Bench.Noop")!;
        _beat = mgr.luaLooper!.UpdateEvent!;

        _nlua = new NLua.Lua();
        _nlua.LoadCLRPackage();
        // Imports the two namespaces so that BenchTarget, GameObject and EngineObject resolve by
        // bare name in the NLua chunks.
        _nlua.DoString("import ('Quaysong.Bench', 'Quaysong.Bench.Lua') import ('Quaysong.Engine', 'Quaysong.Engine')");
        _nlua["target"] = _target;
        _nlua.DoString("Bench = { Noop = function() end }");
        _nLuaToLua = NFn("local f = function(o, x, y, z) end return function(o) for i = 1, 1000 do f(o, 1, 2, 3) end end");
        _nSetter = NFn("local f = BenchTarget.SetXYZ return function(o) for i = 1, 1000 do f(o, 1, 2, 3) end end");
        _nPropRead = NFn("return function(o) local c for i = 1, 1000 do c = o.Count end return c end");
        _nObjects = NFn("return function() for i = 1, 10000 do local g = GameObject('x') EngineObject.DestroyImmediate(g) end end");
    }

    /// <summary>
    /// Runs the chunk once and keeps its first result, the inner function. Locals such as f become
    /// upvalues, so the loops do not look them up by global name.
    /// </summary>
    private LuaFunction Fn(string chunk) => (LuaFunction)_lua.DoString(chunk)[0]!;
    private NLua.LuaFunction NFn(string chunk) => (NLua.LuaFunction)_nlua.DoString(chunk)[0];

    [GlobalCleanup]
    public void Cleanup()
    {
        // Lua is closed while the engine host still exists, and the script folder goes last, with
        // its contents.
        LuaManager.Instance.Close();
        _nlua.Dispose();
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "Lua to Lua call (object + 3 numbers)")]
    public void LuaToLuaCall() => _luaToLua.Call(_target);

    [Benchmark(OperationsPerInvoke = N, Description = "bound static method (object + 3 numbers)")]
    public void BoundStaticSetter() => _setter.Call(_target);

    [Benchmark(OperationsPerInvoke = N, Description = "instance property read (int)")]
    public void InstancePropertyRead() => _propRead.Call(_target);

    [Benchmark(OperationsPerInvoke = N, Description = "GameObject.name read")]
    public void GameObjectNameRead() => _nameRead.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "instance method call go:GetInstanceID()")]
    public void InstanceMethodCall() => _methodCall.Call();

    /// <summary>
    /// Passes both names on every call, so the gap to HeldFunctionCall shows what finding the
    /// function costs.
    /// </summary>
    [Benchmark(Description = "Util.CallMethod(\"Bench\", \"Noop\")")]
    public void UtilCallMethod() => Util.CallMethod("Bench", "Noop");

    [Benchmark(Description = "held script function (registry ref)")]
    public void HeldFunctionCall() => _held.Call();

    /// <summary>
    /// The listeners that Main adds have empty bodies, so this is mostly the cost of walking the
    /// list and calling.
    /// </summary>
    [Benchmark(Description = "UpdateBeat with 100 listeners")]
    public void Beat100() => _beat.CallSelf(0.016, 0.016);

    /// <summary>
    /// Without OperationsPerInvoke, the figure covers the whole batch of 10,000, not one object.
    /// </summary>
    [Benchmark(Description = "10,000 GameObjects created and destroyed")]
    public void CreateDestroy10k() => _objects.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "NLua: Lua to Lua call")]
    public void NLuaLuaToLua() => _nLuaToLua.Call(_target);

    [Benchmark(OperationsPerInvoke = N, Description = "NLua: static method (object + 3 numbers)")]
    public void NLuaStaticSetter() => _nSetter.Call(_target);

    [Benchmark(OperationsPerInvoke = N, Description = "NLua: instance property read")]
    public void NLuaPropertyRead() => _nPropRead.Call(_target);

    /// <summary>
    /// The lookup is inside the measured call, which makes this the counterpart of UtilCallMethod.
    /// </summary>
    [Benchmark(Description = "NLua: call by dotted name")]
    public void NLuaCallByName() => ((NLua.LuaFunction)_nlua["Bench.Noop"]).Call();

    [Benchmark(Description = "NLua: 10,000 GameObjects created and destroyed")]
    public void NLuaCreateDestroy10k() => _nObjects.Call();
}
