/*
 * Builds the standard bundles, damages one on disk and checks what opening it or loading from it
 * gives back. The constructor runs for each test case, so every case starts from good files, and
 * it collects the engine's error messages in a list that the assertions search. Most tests open
 * bundles directly through AssetBundle and skip the first 128 bytes, the block before the bundle's
 * own header. One goes through the resource managers, to see the failure reach the caller as null.
 */
using Quaysong.Engine;
using ResMgr;

namespace Quaysong.Framework.Tests.Assets;

/// <summary>Damaged bundle files: a failed open with a log line, never an exception.</summary>
public sealed class BundleFileTests : IDisposable
{
    private readonly AssetHost _h = new AssetHost().Standard();
    private readonly List<string> _errors = new();

    public BundleFileTests()
    {
        _h.Build();
        // Subscribed after the build, so that only messages from the opens and loads under test
        // are collected.
        Application.loggedOnMainThread += OnLog;
    }

    public void Dispose()
    {
        // The event is static: without this, the instance would stay referenced and go on
        // collecting messages from later tests.
        Application.loggedOnMainThread -= OnLog;
        _h.Dispose();
    }

    private void OnLog(string message, string stack, LogSeverity type)
    {
        if (type is LogSeverity.Error or LogSeverity.Exception) lock (_errors) _errors.Add(message);
    }

    // Each bundle of the three compressions: per entry, none, whole bundle.
    public static TheoryData<string, string> Damage()
    {
        var data = new TheoryData<string, string>();
        // Three files with nine kinds of damage give 27 cases. Each damage name needs its arm in
        // the switch of the test below, which throws for an unknown one.
        foreach (var file in new[] { "lz4/a.ferrox", "lz4/b.ferrox", "lzma/c.ferrox" })
            foreach (var d in new[] { "empty", "leading block only", "cut in the header", "cut in the index", "last byte missing", "header flipped", "index flipped", "foreign", "one byte appended" })
                data.Add(file, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileFailsToOpenWithALogLine(string file, string damage)
    {
        var path = _h.PackagedFile(file);
        var good = File.ReadAllBytes(path);
        // The offsets count a 128-byte leading block, a 40-byte header and then the index. So 128
        // + 20 = 148 cuts inside the header and 128 + 40 + 5 = 173 five bytes into the index,
        // while the flips hit bytes 137 and 171.
        byte[] bad = damage switch
        {
            "empty" => [],
            "leading block only" => good[..128],
            "cut in the header" => good[..(128 + 20)],
            "cut in the index" => good[..(128 + 40 + 5)],
            "last byte missing" => good[..^1],
            "header flipped" => Flip(good, 128 + 9),
            "index flipped" => Flip(good, 128 + 40 + 3),
            "foreign" => "\u0089PNG\r\n\u001a\n not a bundle at all, just some bytes"u8.ToArray(),
            "one byte appended" => [.. good, 0],
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(path, bad);

        Assert.Null(AssetBundle.LoadFromFile(path, 0, 128));
        var request = AssetBundle.LoadFromFileAsync(path, 0, 128);
        _h.StepUntil(() => request.isDone);
        Assert.Null(request.assetBundle);
        // One line comes from the synchronous open and one from the asynchronous open, and both
        // must name the file.
        Assert.Equal(2, _errors.Count(e => e.Contains("Failed to open bundle") && e.Contains(file.Split('/')[1])));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData("lz4/a.ferrox")]
    [InlineData("lz4/b.ferrox")]
    [InlineData("lzma/c.ferrox")]
    public void DamagedEntryDataIsCaughtByTheChecksum(string file)
    {
        var path = _h.PackagedFile(file);
        var good = File.ReadAllBytes(path);
        File.WriteAllBytes(path, Flip(good, good.Length - 1)); // inside the data of the last entry

        var bundle = AssetBundle.LoadFromFile(path, 0, 128);
        // A whole-bundle block is decompressed (and so checked) on opening; entries are checked when loaded.
        if (bundle is null)
        {
            Assert.Contains(_errors, e => e.Contains("Failed to open bundle"));
            return;
        }
        // Relies on the names being in the order of the stored data, so that the last name owns
        // the flipped byte.
        var last = bundle.GetAllAssetNames()[^1];
        Assert.Null(bundle.LoadAsset<TextResource>(last));
        // Damaged compressed data may already fail to decompress before its checksum is compared,
        // so either message counts.
        Assert.Contains(_errors, e => e.Contains(last) && (e.Contains("checksum") || e.Contains("decompress")));
        bundle.Unload(true);
    }

    [Fact]
    public void ALoaderOfADamagedFileEndsFailedAndTheResourceIsNull()
    {
        var res = _h.Start();
        // Damaged after Start, so the configuration is already read and still leads a1 to this
        // bundle. At 300 bytes the file is longer than leading block and header together (168), so
        // it is not merely too short.
        File.WriteAllBytes(_h.PackagedFile("lz4/a.ferrox"), new byte[300]);
        Assert.Null(res.LoadAsset<TextResource>("a1"));
        Assert.Equal(ABLoaderState.Failed, _h.Bundles.BundleMap["lz4/a.ferrox"].AbLoaderState);

        // Starts as a non-null object, so the null checked at the end can only have come from the
        // callback.
        TextResource? asyncResult = new TextResource("sentinel", "x");
        bool called = false;
        File.WriteAllBytes(_h.PackagedFile("lz4/b.ferrox"), new byte[10]);
        res.LoadAssetAsync<TextResource>("b1", (_, a) => { called = true; asyncResult = a; });
        _h.StepUntil(() => called);
        Assert.Null(asyncResult);
    }

    [Fact]
    public void AMismatchedChecksumArgumentFailsTheOpen()
    {
        var path = _h.PackagedFile("lz4/a.ferrox");
        var body = File.ReadAllBytes(path)[128..];
        // The expected checksum covers what follows the 128 skipped bytes, not the whole file.
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(body);
        var ok = AssetBundle.LoadFromFile(path, crc, 128);
        Assert.NotNull(ok);
        ok!.Unload(false);
        // Flipping one bit gives a value that surely differs from the right one, while the file
        // itself stays good.
        Assert.Null(AssetBundle.LoadFromFile(path, crc ^ 1, 128));
        Assert.Contains(_errors, e => e.Contains("CRC mismatch"));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value changes the byte whatever it held, so the damage is real in
        // every file.
        copy[at] ^= 0x5A;
        return copy;
    }
}
