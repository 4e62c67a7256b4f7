/*
 * Checks the Lua pb module against a schema built in code from descriptor objects, so no .proto
 * file or protoc run is needed. The constructor serializes the schema, hands it to Lua as a byte
 * string and loads it; the tests then run short scripts that encode and decode by type name and
 * return values to compare. Field numbers matter: several tests contain wire bytes written by
 * hand, which stop matching if a field in the schema is renumbered.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Scripting.Modules;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class PbTests : IDisposable
{
    private readonly LuaState _lua = new();

    public PbTests()
    {
        // Register must come first, since it is what lets require find pb. The assert turns the
        // false that pb.load answers on failure into a Lua error, so a broken schema fails here
        // and not later in a test. pb stays a global for the test scripts.
        LuaPb.Register(_lua);
        _lua.SetValue("schema", Schema().ToByteArray());
        _lua.DoString("pb = require 'pb' assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    private static FieldDescriptorProto F(string name, int n, Type t, Label l = Label.Optional, string? typeName = null, string? def = null, int? oneof = null, bool? packed = null)
    {
        // The optional parts are set only when given, because a descriptor tells unset from set.
        // Oneof index 0 is a real membership, so writing 0 by default would put the field in the
        // first oneof; an absent packed option leaves the choice to the file's syntax.
        var f = new FieldDescriptorProto { Name = name, Number = n, Type = t, Label = l, JsonName = name };
        if (typeName is not null) f.TypeName = typeName;
        if (def is not null) f.DefaultValue = def;
        if (oneof is not null) f.OneofIndex = oneof.Value;
        if (packed is not null) f.Options = new FieldOptions { Packed = packed.Value };
        return f;
    }

    /// <summary>A proto3 file with every scalar, enum, nesting, repeated, map and oneof; a proto2 file with defaults.</summary>
    internal static FileDescriptorSet Schema()
    {
        // Proto3 wants the first enum value to be zero, and that value is the default, so an
        // absent color decodes as RED.
        var color = new EnumDescriptorProto { Name = "Color" };
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(F("id", 1, Type.Int32));
        inner.Field.Add(F("label", 2, Type.String));

        // On the wire a map is a repeated message with key as field 1 and value as field 2. The
        // MapEntry option is what marks scores and items as maps and not plain lists.
        var entry = new DescriptorProto { Name = "ScoresEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(F("key", 1, Type.String));
        entry.Field.Add(F("value", 2, Type.Int32));
        var innerEntry = new DescriptorProto { Name = "ItemsEntry", Options = new MessageOptions { MapEntry = true } };
        innerEntry.Field.Add(F("key", 1, Type.Int64));
        innerEntry.Field.Add(F("value", 2, Type.Message, typeName: ".game.Inner"));

        var all = new DescriptorProto { Name = "All" };
        all.NestedType.Add(entry);
        all.NestedType.Add(innerEntry);
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        // The order of the list fixes the numbers 1 to 15: d is 1, i32 is 5, si64 is 15. Add new
        // scalars at the end, or the hand-written bytes in the tests will mean other fields.
        int n = 1;
        foreach (var (name, t) in new[] { ("d", Type.Double), ("f", Type.Float), ("i64", Type.Int64), ("u64", Type.Uint64), ("i32", Type.Int32),
                     ("fx64", Type.Fixed64), ("fx32", Type.Fixed32), ("b", Type.Bool), ("s", Type.String), ("by", Type.Bytes), ("u32", Type.Uint32),
                     ("sfx32", Type.Sfixed32), ("sfx64", Type.Sfixed64), ("si32", Type.Sint32), ("si64", Type.Sint64) })
            all.Field.Add(F(name, n++, t));
        all.Field.Add(F("color", 20, Type.Enum, typeName: ".game.Color"));
        all.Field.Add(F("inner", 21, Type.Message, typeName: ".game.Inner"));
        all.Field.Add(F("nums", 22, Type.Int32, Label.Repeated));
        // Repeated scalars are packed by default in proto3, so this option is needed to cover the
        // form with one tag per element.
        all.Field.Add(F("loose", 23, Type.Sint32, Label.Repeated, packed: false));
        all.Field.Add(F("names", 24, Type.String, Label.Repeated));
        all.Field.Add(F("inners", 25, Type.Message, Label.Repeated, ".game.Inner"));
        all.Field.Add(F("scores", 26, Type.Message, Label.Repeated, ".game.All.ScoresEntry"));
        all.Field.Add(F("items", 27, Type.Message, Label.Repeated, ".game.All.ItemsEntry"));
        // Index 0 points at choice, the only OneofDecl, so setting number leaves text absent.
        all.Field.Add(F("text", 28, Type.String, oneof: 0));
        all.Field.Add(F("number", 29, Type.Int32, oneof: 0));
        all.Field.Add(F("colors", 30, Type.Enum, Label.Repeated, ".game.Color"));

        var file = new FileDescriptorProto { Name = "game/all.proto", Package = "game", Syntax = "proto3" };
        file.EnumType.Add(color);
        file.MessageType.Add(inner);
        file.MessageType.Add(all);

        var legacy = new DescriptorProto { Name = "Legacy" };
        legacy.Field.Add(F("hp", 1, Type.Int32, def: "100"));
        legacy.Field.Add(F("name", 2, Type.String, def: "nobody"));
        legacy.Field.Add(F("tint", 3, Type.Enum, typeName: ".game.Color", def: "BLUE"));
        legacy.Field.Add(F("rate", 4, Type.Float, def: "1.5"));
        legacy.Field.Add(F("on", 5, Type.Bool, def: "true"));
        legacy.Field.Add(F("packed", 6, Type.Int32, Label.Repeated, packed: true));
        // Explicit default values are allowed in proto2 but not in proto3, hence the second file.
        // It depends on the first for game.Color.
        var file2 = new FileDescriptorProto { Name = "game/legacy.proto", Package = "game", Syntax = "proto2" };
        file2.Dependency.Add("game/all.proto");
        file2.MessageType.Add(legacy);

        var set = new FileDescriptorSet();
        set.File.Add(file2); // out of order on purpose: imports are sorted on load
        set.File.Add(file);
        return set;
    }

    [Fact]
    public void Every_scalar_round_trips()
    {
        // The values sit at the edges. -9007199254740993 is -(2^53 + 1), which a double cannot
        // hold; u64 = -1 is the Lua integer with all 64 bits set; 4000000000 does not fit a signed
        // 32-bit integer. 1.25 and 0.5 are exact in binary, so plain comparison works. On a
        // mismatch the script returns the field name and the decoded value, which then show in the
        // failure.
        var r = _lua.DoString("""
            local src = { d = 1.25, f = 0.5, i64 = -9007199254740993, u64 = -1, i32 = -7, fx64 = 1 << 40, fx32 = 4000000000,
              b = true, s = "héllo", by = "\0\1\255", u32 = 4294967295, sfx32 = -5, sfx64 = math.mininteger, si32 = -2147483648, si64 = math.maxinteger }
            local t = pb.decode("game.All", pb.encode("game.All", src))
            for k, v in pairs(src) do if t[k] ~= v then return k, t[k] end end
            return "ok"
            """);
        Assert.Equal("ok", r[0]);
    }

    [Fact]
    public void Enums_nesting_repeated_maps_and_oneofs()
    {
        // Type names work with or without the leading dot. Enums may be given by name or number
        // but decode to names, so color = 2 returns BLUE. The oneof's own name holds the member
        // that was set: choice is "number", and text stays nil instead of taking the empty-string
        // default.
        var r = _lua.DoString("""
            local bytes = pb.encode(".game.All", { color = 2, inner = { id = 3, label = "x" }, nums = { 1, 2, 300 }, loose = { -1, -2 },
              names = { "a", "b" }, inners = { { id = 1 }, { id = 2 } }, scores = { alice = 10, bob = 20 }, items = { [7] = { label = "seven" } },
              number = 42, colors = { "GREEN", 2 } })
            local t = pb.decode("game.All", bytes)
            return t.color, t.inner.label, #t.nums, t.nums[3], t.loose[2], t.names[2], t.inners[2].id, t.scores.bob, t.items[7].label,
              t.number, t.choice, t.text, t.colors[1], t.colors[2], pb.enum("game.Color", "GREEN"), pb.enum("game.Color", 2)
            """);
        Assert.Equal(new object?[] { "BLUE", "x", 3L, 300L, -2L, "b", 2L, 20L, "seven", 42L, "number", null, "GREEN", "BLUE", 1L, "BLUE" }, r);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. Byte 48 is 6 * 8 + 0, a lone varint
    /// for field 6. For nums, 22 * 8 + 2 = 178 takes two varint bytes, 0xB2 and 1, so the third
    /// byte is the payload length, 3.
    /// </summary>
    [Fact]
    public void Packed_and_unpacked_forms_both_decode_and_defaults_fill_absent_fields()
    {
        // Field 6 unpacked (three varints), though declared packed.
        var r = _lua.DoString("""
            local t = pb.decode("game.Legacy", "\48\1\48\2\48\3")
            local d = pb.decode("game.All", "")
            return t.hp, t.name, t.tint, t.rate, t.on, #t.packed, d.i32, d.s, d.color, d.b, d.inner, d.number
            """);
        // Absent Legacy fields take their declared defaults, and absent proto3 scalars take zero
        // values. A message field and a oneof member stay nil, so number is null where the plain
        // i32 gives 0.
        Assert.Equal(new object?[] { 100L, "nobody", "BLUE", 1.5, true, 3L, 0L, "", "RED", false, null, null }, r);
        // Proto3 repeated scalars are packed: one length-delimited field.
        Assert.Equal(new object?[] { 0xB2L, 3L }, _lua.DoString("local s = pb.encode('game.All', { nums = { 1, 2, 3 } }) return s:byte(1), s:byte(3)"));
    }

    /// <summary>
    /// The last three rows are raw bytes. 40 is the tag of i32 (5 * 8 + 0) with no value after it.
    /// 170 1 is the tag of inner (21 * 8 + 2); it announces 5 bytes and only one follows. 13 is
    /// field 1 with wire type 5, four bytes, where the double d needs eight.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown type 'game.Nope'")]
    [InlineData("pb.decode('game.Nope', '')", "unknown type 'game.Nope'")]
    [InlineData("pb.encode('game.All', { i32 = 'x' })", "field 'game.All.i32': number expected, got string")]
    [InlineData("pb.encode('game.All', { i32 = 1.5 })", "no integer representation")]
    [InlineData("pb.encode('game.All', { i32 = 1 << 40 })", "out of range")]
    [InlineData("pb.encode('game.All', { b = 1 })", "boolean expected, got number")]
    [InlineData("pb.encode('game.All', { color = 'PURPLE' })", "'PURPLE' is not a value of game.Color")]
    [InlineData("pb.encode('game.All', { inner = 5 })", "table expected, got number")]
    [InlineData("pb.encode('game.All', { nums = { 'a' } })", "number expected, got string")]
    [InlineData("pb.decode('game.All', '\\40')", "truncated")]
    [InlineData("pb.decode('game.All', '\\170\\1\\5\\8')", "truncated")]
    [InlineData("pb.decode('game.All', '\\13\\1\\2\\3\\4')", "wire type")]
    public void Bad_input_gives_clear_errors(string expr, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return " + expr));
        Assert.Contains(message, e.LuaMessage);
    }

    [Fact]
    public void A_bad_descriptor_set_answers_false_and_the_reason()
    {
        // pb.load reports bad bytes as false and a reason instead of raising. The type lookup
        // afterwards shows that the failed load left the schema from the constructor usable.
        var r = _lua.DoString("return pb.load('not a descriptor set \\255')");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("pb.load:", (string)r[1]!);
        Assert.Equal("message", _lua.DoString("return select(2, pb.type('game.All'))")[0]);
    }
}
