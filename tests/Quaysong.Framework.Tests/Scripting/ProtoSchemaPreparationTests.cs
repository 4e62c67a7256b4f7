/*
 * Checks the hand-over of a schema prepared ahead of time: Start is given a path, and Take must
 * return the result only if it still stands for the file at the path asked for. Otherwise Take
 * answers null, and the caller is left to load the file itself.
 */
using Google.Protobuf;
using GameLogic;
using Quaysong.Framework.Scripting;
using Quaysong.Framework.Scripting.Modules;

namespace Quaysong.Framework.Tests.Scripting;

/// <summary>The protocol schema built ahead on a worker thread and taken by the next Lua state.</summary>
public sealed class ProtoSchemaPreparationTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qs-pbprep-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private string WriteSchema(byte[] bytes)
    {
        // The name is fixed, so a second call overwrites the first file.
        string path = Path.Combine(_folder, "game.pb");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static object?[] RoundTrip(LuaPb.PreparedSchema prepared)
    {
        // pb.load is not called here, so the types can come only from the prepared schema. Reading
        // from both All and Legacy shows that both descriptor files are in it.
        using var lua = new LuaState();
        LuaPb.Register(lua);
        LuaPb.LoadPrepared(lua, prepared);
        return lua.DoString("""
            local pb = require 'pb'
            local t = pb.decode("game.All", pb.encode("game.All", { i32 = -7, s = "x", color = 2, names = { "a" } }))
            local l = pb.decode("game.Legacy", "")
            return t.i32, t.s, t.color, t.names[1], l.hp, l.name
            """);
    }

    [Fact]
    public void A_prepared_schema_encodes_and_decodes_as_a_loaded_one()
    {
        string path = WriteSchema(PbTests.Schema().ToByteArray());
        ProtoSchemaPreparation.Start(path);
        // Take follows Start at once and must not answer null, so it has to wait for work still
        // running.
        var prepared = ProtoSchemaPreparation.Take(path);
        Assert.NotNull(prepared);
        Assert.Equal(new object?[] { -7L, "x", "BLUE", "a", 100L, "nobody" }, RoundTrip(prepared!));
        Assert.Null(ProtoSchemaPreparation.Take(path)); // taken once
    }

    public static TheoryData<string> Refusals => new() { "another file", "file changed since", "file removed", "not a schema" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_caller_loads_the_file_itself_when_the_prepared_schema_may_not_be_it(string why)
    {
        string path = WriteSchema(why == "not a schema" ? "garbage that is no descriptor set"u8.ToArray() : PbTests.Schema().ToByteArray());
        ProtoSchemaPreparation.Start(path);
        // The changes are made after Start. "another file" has the same bytes under a new path, so
        // the path alone must cause the refusal. "not a schema" needs no case, because its content
        // was already written above.
        switch (why)
        {
            case "another file": path = WriteSchema(PbTests.Schema().ToByteArray()) + ".other"; File.Copy(Path.Combine(_folder, "game.pb"), path); break;
            case "file changed since": File.AppendAllText(path, "x"); break;
            case "file removed": File.Delete(path); break;
        }
        Assert.Null(ProtoSchemaPreparation.Take(path));
    }
}
