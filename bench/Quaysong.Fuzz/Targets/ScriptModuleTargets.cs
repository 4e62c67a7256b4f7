using Google.Protobuf.Reflection;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Scripting.Modules;

namespace Quaysong.Fuzz.Targets;

/// <summary>
/// The script modules that read downloaded bytes, called from Lua as the scripts call them. A
/// state is reused for many inputs and renewed now and then, so schemas do not pile up.
/// </summary>
public abstract class LuaModuleTarget : CountingTarget
{
    private LuaState? _state;
    private int _uses;

    protected LuaState State
    {
        get
        {
            if (_state is null || ++_uses > 2000)
            {
                _state?.Dispose();
                _state = new LuaState();
                LuaPb.Register(_state);
                LuaCJson.Register(_state);
                _state.DoString("pb = require 'pb' cjson = require 'cjson'");
                Prepare(_state);
                _uses = 0;
            }
            return _state;
        }
    }

    protected virtual void Prepare(LuaState state) { }

    protected static byte[] Schema() => File.ReadAllBytes(SampleSeeds.Files(SampleSeeds.Packaged, "game.pb").First());
}

/// <summary><c>pb.load</c>: answers true, or false and a message; it never raises.</summary>
public sealed class PbLoadTarget : LuaModuleTarget
{
    public override string Name => "pb.load";

    public override IReadOnlyList<byte[]> Seeds() => [Schema()];

    public override void Run(byte[] input, Random random)
    {
        var s = State;
        s.SetValue("input", input);
        var r = s.DoString("return pb.load(input)");
        if (r[0] is true) Accepted++; else Refused++;
    }
}

/// <summary><c>pb.decode</c> of every message type of the game's schema: a table, or a Lua error for bad bytes.</summary>
public sealed class PbDecodeTarget : LuaModuleTarget
{
    private string[] _types = [];

    public override string Name => "pb.decode";

    protected override void Prepare(LuaState state)
    {
        state.SetValue("schema", Schema());
        state.DoString("assert(pb.load(schema))");
        var set = FileDescriptorSet.Parser.ParseFrom(Schema());
        _types = set.File.SelectMany(f => f.MessageType.Select(m => (string.IsNullOrEmpty(f.Package) ? "" : f.Package + ".") + m.Name)).ToArray();
    }

    public override IReadOnlyList<byte[]> Seeds()
    {
        var s = State;
        var seeds = new List<byte[]>();
        foreach (var t in _types)
        {
            s.SetValue("t", t);
            var r = s.DoString("""
                local ok, bytes = pcall(pb.encode, t, { role_id = 7, name = "hero", level = 3, equipment = { 1, 2, 3 },
                  attributes = { str = 5 }, position = { x = 1.5, y = -2 }, guild_name = "g", code = 1, token = "\0\1",
                  roles = { { role_id = 1, name = "a" } } })
                return ok and bytes or pb.encode(t, {})
                """);
            if (r[0] is byte[] b) seeds.Add(b);
            else if (r[0] is string text) seeds.Add(System.Text.Encoding.Latin1.GetBytes(text));
        }
        return seeds;
    }

    public override void Run(byte[] input, Random random)
    {
        var s = State;
        s.SetValue("input", input);
        s.SetValue("t", _types[random.Next(_types.Length)]);
        var r = s.DoString("local ok, v = pcall(pb.decode, t, input) return ok and type(v) == 'table'");
        if (r[0] is true) Accepted++; else Refused++;
    }
}

/// <summary><c>cjson.decode</c> of the sample's JSON documents: a value, or a Lua error for bad text.</summary>
public sealed class CJsonDecodeTarget : LuaModuleTarget
{
    public override string Name => "cjson.decode";

    public override IReadOnlyList<byte[]> Seeds() =>
        SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Game("builtin"), "*.json").Concat(SampleSeeds.Files(SampleSeeds.Remote, "version.txt"))
            .Concat(SampleSeeds.Files(SampleSeeds.Game("templates"), "*.json")), limit: 8);

    public override void Run(byte[] input, Random random)
    {
        var s = State;
        s.SetValue("input", input);
        var r = s.DoString("local ok, v = pcall(cjson.decode, input) if ok then cjson.encode(v) end return ok");
        if (r[0] is true) Accepted++; else Refused++;
    }
}
