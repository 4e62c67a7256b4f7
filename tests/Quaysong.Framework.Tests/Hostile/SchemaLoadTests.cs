/*
 * Feeds damaged, oversized and circular protobuf schemas to pb.load through a Lua state and checks
 * that each is refused without harm to the schema already loaded. xUnit makes a new instance for
 * each test case, so the constructor loads a good schema into a fresh Lua state every time. Static
 * builders make the bad descriptor sets, the theory picks one by name, hands its bytes to Lua as a
 * global and reads back false plus a reason. A last test loads a chain of exactly the permitted
 * length, which pins the bound from its other side.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Scripting.Modules;
using Quaysong.Framework.Tests.Scripting;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quaysong.Framework.Tests.Hostile;

/// <summary>Downloaded schemas that used to crash or raise: each answers false and keeps the loaded schema.</summary>
public sealed class SchemaLoadTests : IDisposable
{
    private readonly LuaState _lua = new();

    public SchemaLoadTests()
    {
        // pb must be registered before the script can require it, and the assert stops the test
        // here if the good schema itself fails to load.
        LuaPb.Register(_lua);
        _lua.SetValue("schema", PbTests.Schema().ToByteArray());
        _lua.DoString("pb = require 'pb' assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    // 50,000 files, each importing the one before, listed last first: the import ordering used to
    // recurse once per file.
    private static FileDescriptorSet ImportChain(int files)
    {
        var set = new FileDescriptorSet();
        for (int i = files - 1; i >= 0; i--)
        {
            var f = new FileDescriptorProto { Name = "f" + i + ".proto", Syntax = "proto3" };
            // f0 has no import and ends the chain. With files = 3 the set reads f2 (imports f1),
            // f1 (imports f0), f0, so each import names a file that comes later in the set.
            if (i > 0) f.Dependency.Add("f" + (i - 1) + ".proto");
            set.File.Add(f);
        }
        return set;
    }

    private static FileDescriptorSet ExtendeeOnAPlainField()
    {
        var m = new DescriptorProto { Name = "M" };
        // Extendee belongs on extensions, but this field sits in the message's ordinary field
        // list.
        m.Field.Add(new FieldDescriptorProto { Name = "x", Number = 1, Type = Type.Int32, Extendee = ".M", Label = FieldDescriptorProto.Types.Label.Optional });
        var f = new FileDescriptorProto { Name = "bad.proto", Package = "bad", Syntax = "proto2" };
        f.MessageType.Add(m);
        return new FileDescriptorSet { File = { f } };
    }

    private static FileDescriptorSet UnknownFieldType()
    {
        var m = new DescriptorProto { Name = "M" };
        // Type is left unset and the type name points to a message that this set does not declare,
        // so the field cannot be resolved.
        m.Field.Add(new FieldDescriptorProto { Name = "x", Number = 1, TypeName = ".nowhere.Gone", Label = FieldDescriptorProto.Types.Label.Optional });
        var f = new FileDescriptorProto { Name = "gone.proto", Package = "gone", Syntax = "proto3" };
        f.MessageType.Add(m);
        return new FileDescriptorSet { File = { f } };
    }

    private static FileDescriptorSet TooManyFiles()
    {
        var set = new FileDescriptorSet();
        // The <= makes one file more than MaxSchemaFiles. The files import nothing, so only their
        // number can be refused.
        for (int i = 0; i <= LuaPb.MaxSchemaFiles; i++) set.File.Add(new FileDescriptorProto { Name = "m" + i + ".proto" });
        return set;
    }

    private static FileDescriptorSet Cycle()
    {
        // Each file needs the other loaded first, so no import order exists.
        var a = new FileDescriptorProto { Name = "a.proto", Dependency = { "b.proto" } };
        var b = new FileDescriptorProto { Name = "b.proto", Dependency = { "a.proto" } };
        return new FileDescriptorSet { File = { a, b } };
    }

    public static TheoryData<string, string> BadSchemas => new()
    {
        { nameof(ImportChain), "more than" },
        { "ShortChain", "import chain" },
        { nameof(ExtendeeOnAPlainField), "pb.load:" },
        { nameof(UnknownFieldType), "pb.load:" },
        { nameof(TooManyFiles), "more than" },
        { nameof(Cycle), "import cycle" },
    };

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void A_bad_schema_answers_false_and_leaves_the_loaded_one(string which, string reason)
    {
        // A new row needs its own arm here, because a name that matches none falls through to
        // Cycle.
        var set = which switch
        {
            nameof(ImportChain) => ImportChain(50_000),
            "ShortChain" => ImportChain(LuaPb.MaxImportChain + 1),
            nameof(ExtendeeOnAPlainField) => ExtendeeOnAPlainField(),
            nameof(UnknownFieldType) => UnknownFieldType(),
            nameof(TooManyFiles) => TooManyFiles(),
            _ => Cycle(),
        };
        _lua.SetValue("bad", set.ToByteArray());
        var r = _lua.DoString("return pb.load(bad)");
        Assert.Equal(false, r[0]);
        Assert.Contains(reason, (string)r[1]!);
        // select(2, ...) takes the second result of pb.type. That game.All is still known and
        // still makes the round trip below shows that the refused load replaced nothing.
        Assert.Equal("message", _lua.DoString("return select(2, pb.type('game.All'))")[0]);
        Assert.Equal(2L, _lua.DoString("return pb.decode('game.All', pb.encode('game.All', { i32 = 2 })).i32")[0]);
    }

    [Fact]
    public void A_chain_within_the_bound_loads()
    {
        _lua.SetValue("chain", ImportChain(LuaPb.MaxImportChain).ToByteArray());
        Assert.Equal(true, _lua.DoString("return pb.load(chain)")[0]);
    }
}
