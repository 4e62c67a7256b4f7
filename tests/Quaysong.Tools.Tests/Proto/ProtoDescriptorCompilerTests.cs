/*
 * Checks the compilation of .proto files into one descriptor set, from the compiler call alone up
 * to the full content build. The first test loads the result into the Lua pb module and sends a
 * message through encode and decode. The others cover a syntax error and the build step that
 * packages the schema. The tests write below a temporary folder, which is created per test
 * instance and deleted by Dispose.
 */
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Scripting.Modules;
using Quaysong.Tools.Proto;

namespace Quaysong.Tools.Tests.Proto;

public sealed class ProtoDescriptorCompilerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qs-proto-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Climbs from the test binaries' folder towards the root until a parent contains game/proto,
    /// so the tests must run from somewhere inside the repository tree.
    /// </summary>
    private static string GameProtos()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "game", "proto"))) return Path.Combine(d.FullName, "game", "proto");
        throw new DirectoryNotFoundException("game/proto");
    }

    [Fact]
    public void The_game_protos_compile_to_a_set_the_scripts_can_use()
    {
        string out1 = Path.Combine(_dir, "a", "proto.bytes");
        // The second output goes to another folder, so the byte comparison also shows that the
        // output path does not leak into the set. Neither "a" nor "b" exists beforehand; Compile
        // has to create them.
        string out2 = Path.Combine(_dir, "b", "proto.bytes");
        var files = ProtoDescriptorCompiler.Compile(GameProtos(), out1);
        ProtoDescriptorCompiler.Compile(GameProtos(), out2);
        // The returned names cover the game's own files in ordinal order, not the imported Google
        // ones.
        Assert.Equal(new[] { "common.proto", "role.proto", "session.proto" }, files);
        Assert.Equal(File.ReadAllBytes(out1), File.ReadAllBytes(out2));
        Assert.False(File.Exists(out1 + ".tmp"));

        using var lua = new LuaState();
        LuaPb.Register(lua);
        lua.SetValue("schema", File.ReadAllBytes(out1));
        // The values are picked for their edges: a token holding a zero byte and a 255 byte, a
        // role_id above 32 bits, nested messages, an enum given by name and a message from an
        // imported file.
        var r = lua.DoString("""
            local pb = require "pb"
            assert(pb.load(schema))
            local bytes = pb.encode("game.LoginReply", { code = "RESULT_BUSY", token = "\0\255",
              roles = { { role_id = 1 << 40, name = "Ann", attributes = { str = 5 }, guild_id = 9, position = { x = 1.5 }, created = { seconds = 100 } } } })
            local t = pb.decode("game.LoginReply", bytes)
            local role = t.roles[1]
            return t.code, #t.token, role.role_id, role.attributes.str, role.guild, role.position.x, role.created.seconds
            """);
        // Lua integers arrive as long and floats as double. The token keeps its length of 2
        // despite the zero byte, and role.guild yields "guild_id", the name of the field that was
        // set, rather than its value 9.
        Assert.Equal(new object?[] { "RESULT_BUSY", 2L, 1L << 40, 5L, "guild_id", 1.5, 100L }, r);
    }

    [Fact]
    public void A_broken_proto_fails_with_protoc_message_and_leaves_no_output()
    {
        string src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(src);
        // A message without a name is a syntax error, so protoc rejects the file.
        File.WriteAllText(Path.Combine(src, "bad.proto"), "syntax = \"proto3\"; message { }");
        string output = Path.Combine(_dir, "out.bytes");
        var e = Assert.Throws<InvalidOperationException>(() => ProtoDescriptorCompiler.Compile(src, output));
        Assert.Contains("bad.proto", e.Message);
        // Neither the output nor its .tmp neighbour may remain, or a later step could pick up a
        // partial schema.
        Assert.False(File.Exists(output));
        Assert.False(File.Exists(output + ".tmp"));
    }

    [Fact]
    public void The_build_step_writes_the_schema_into_the_packaged_tree()
    {
        string source = Path.Combine(_dir, "game");
        Directory.CreateDirectory(source);
        foreach (var f in Directory.GetFiles(GameProtos()))
        {
            Directory.CreateDirectory(Path.Combine(source, "proto"));
            File.Copy(f, Path.Combine(source, "proto", Path.GetFileName(f)));
        }
        // The proto folder is ignored as bundle content, yet the schema must still be produced
        // from it.
        File.WriteAllText(Path.Combine(source, "bundles.json"), "{ \"ignore\": [\"proto\"], \"bundles\": [] }");
        string output = Path.Combine(_dir, "out");
        var result = Quaysong.Tools.Build.ContentBuilder.Build(source, output, new Quaysong.Tools.Build.BuildOptions { UseCache = false });
        Assert.Contains(ProtoSchemaStep.OutputName, result.Outputs);
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(output, ProtoSchemaStep.OutputName)));
        Assert.Contains(set.File, f => f.Name == "role.proto");
        // The set must carry imported files as well, since a reader cannot resolve the timestamp
        // type without its descriptor.
        Assert.Contains(set.File, f => f.Name == "google/protobuf/timestamp.proto");
    }
}
