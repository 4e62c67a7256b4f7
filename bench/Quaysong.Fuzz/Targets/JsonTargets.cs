/*
 * Feeds mutated text to the readers of version documents, configuration and language tables. Bytes
 * become a string first, then the parser runs, and a parsed result is queried and in two targets
 * changed and written out again. A null result or a JsonException from the first parse counts as a
 * refusal. The same exception from a later step is not caught, so it fails the run.
 */
using System.Text;
using System.Text.Json;
using GameLogic;
using ResUpdate;

namespace Quaysong.Fuzz.Targets;

/// <summary>The remote and packaged version documents, read as the update pass and the version store read them.</summary>
public sealed class VersionDocumentTarget : CountingTarget
{
    private static readonly string[] Keys = ["version", "packageVersion", "resUrl", "sdkLodingUrl", "channel", "subChannel", "logUrl", "upAPKurl"];

    public override string Name => "version";

    public override IReadOnlyList<byte[]> Seeds() =>
        SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Remote, "version.txt").Concat(SampleSeeds.Files(SampleSeeds.BuiltIn, "version.txt")));

    public override void Run(byte[] input, Random random)
    {
        // Invalid UTF-8 becomes replacement characters instead of an exception, so damaged bytes
        // still reach the parsers.
        var text = Encoding.UTF8.GetString(input);
        var remote = ResourcesUpdateManager.ParseVersionDocument(text);
        // Built before the null check, so the second reader also sees text that the first one
        // refuses, and it must not throw on it.
        var local = new GameLogic.Version(text);
        if (remote is null) { Refused++; return; }
        foreach (var key in Keys) { remote.GetInfo(key); local.GetInfo(key); }
        local.SetInfo("version", "9.9.9");
        // Checks that the key survives writing and reading, whatever the input held. Only a null
        // fails; the value is not compared with 9.9.9.
        _ = new GameLogic.Version(local.ToJson()).GetInfo("version") ?? throw new InvalidOperationException("a written version document does not read back");
        VersionManager.VersionCompare(remote.GetInfo("version"), "1.0.0");
        Accepted++;
    }
}

/// <summary>"config.txt": the dotted-key store, written and read back.</summary>
public sealed class ConfigurationTarget : CountingTarget
{
    public override string Name => "config";

    /// <summary>
    /// The second seed starts with a byte order mark, which GetString keeps, so the parser meets it
    /// as the first character.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Encoding.UTF8.GetBytes("""{"server":{"ip":"127.0.0.1", "port":"8000", "list":["a", "b"]}, "name":"dev", "n":5}"""),
        Encoding.UTF8.GetBytes("\uFEFF{\"a\":{\"b\":\"x\", \"n\":5}}"),
    ];

    public override void Run(byte[] input, Random random)
    {
        MConfig config;
        try
        {
            config = new MConfig(Encoding.UTF8.GetString(input));
        }
        catch (JsonException) { Refused++; return; }
        // With the unmutated seeds these paths reach strings, a number, an array and keys that do
        // not exist, such as x.y.z. Each is read before it is overwritten, so later keys meet a
        // store the earlier writes have changed.
        foreach (var key in new[] { "server.ip", "a.b", "a.n", "name", "server.list", "x.y.z" })
        {
            config.GetInfo(key);
            config.SetInfo(key, "v");
        }
        config.RemoveInfo("a.b");
        // Outside the try on purpose of the count: text the store wrote itself must parse, and a
        // JsonException here is a failure, not a refusal.
        new MConfig(config.ToJson());
        Accepted++;
    }
}

/// <summary>The language table ("Language.json"), loaded and looked up as the framework's texts are.</summary>
public sealed class TextsTableTarget : CountingTarget
{
    public override string Name => "texts";

    public override IReadOnlyList<byte[]> Seeds() => SampleSeeds.Read(SampleSeeds.Files(SampleSeeds.Game("builtin"), "Language.json"));

    public override void Run(byte[] input, Random random)
    {
        var table = new SLanguageMoreLanguageMgr();
        try
        {
            table.Parse(Encoding.UTF8.GetString(input));
        }
        catch (JsonException) { Refused++; return; }
        // Looks up 0 to 29 whether or not the table has them, so missing keys are exercised along
        // with present ones.
        for (int key = 0; key < 30; key++) table.GetLanguageChValBykey(key);
        Accepted++;
    }
}
