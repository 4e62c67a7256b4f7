/*
 * Launches the game against signed content and checks that intact content reaches the login panel
 * while altered content ends in a failure prompt. RoadHost takes the public key as a setting,
 * frames are stepped until a prompt appears, and the log, the server's requests and the data
 * folder show the outcome. The tampering tests change a private copy of the server tree, because
 * the build is shared by the collection. Crc32Forge gives a changed bundle its old CRC-32, so the
 * checksum alone cannot expose it.
 */
using System.Buffers.Binary;
using GameLogic;
using Quaysong.Engine;
using Quaysong.EndToEnd.Tests.Support;
using ResUpdate;

namespace Quaysong.EndToEnd.Tests.Road;

/// <summary>The road over signed content: what the build signed arrives, what was changed on the way is refused.</summary>
[Collection(RoadCollection.Name)]
public sealed class SignedContentTests(SampleBuild build)
{
    private static string T(more_language key) => RoadHost.Text(key);

    private Dictionary<string, string> Signed => new() { [UpdateSettings.ContentPublicKeyKey] = build.Trees.ContentPublicKey! };

    [Fact]
    public async Task Signed_content_downloads_and_starts_the_scripts()
    {
        Assert.NotNull(build.Trees.ContentPublicKey);
        Assert.True(File.Exists(Path.Combine(build.PublishedFolder, SignedFileList.FileName)));
        await using var road = await RoadHost.LaunchAsync(build, settings: Signed);
        road.StepUntil(() => road.Prompt is not null, "the download offer");
        road.ClickPrompt(2);
        road.StepUntil(() => GameObject.Find("LoginPanel") is not null, "the login panel");
        Assert.Equal(1, road.Requests(SignedFileList.FileName));
    }

    [Fact]
    public async Task A_tampered_bundle_with_the_right_crc_is_refused_with_the_failure_prompt()
    {
        var tree = build.CopyServerTree();
        try
        {
            var path = Path.Combine(tree, "1.0", "Android", "lz4", "event.ferrox");
            var original = File.ReadAllBytes(path);
            var tampered = (byte[])original.Clone();
            // Changes up to 32 bytes but keeps off the last four, which Match overwrites. A file
            // of 204 bytes or fewer would stay unchanged, and the NotEqual check below would fail.
            for (int i = 200; i < 232 && i < tampered.Length - 4; i++) tampered[i] ^= 0x5A;
            Crc32Forge.Match(tampered, FileToCRC32.GetCRC32(original));
            Assert.Equal(FileToCRC32.GetCRC32(original), FileToCRC32.GetCRC32(tampered));
            Assert.NotEqual(original, tampered);
            File.WriteAllBytes(path, tampered);

            // Declared inside the try so that the host and its content server are disposed before
            // the finally block deletes the folder they serve.
            await using var road = await RoadHost.LaunchAsync(build, serverRoot: tree, settings: Signed);
            road.StepUntil(() => road.Prompt is not null, "the download offer");
            road.ClickPrompt(2);
            road.StepUntil(() => road.Prompt == T(more_language.DOWNlOAD_RESOURCES_FILE_FAILED_CONFIRM_WIFI), "the download failure prompt");
            Assert.False(File.Exists(road.Data + "lz4/event.ferrox"));
            Assert.False(File.Exists(road.Data + "lz4/event.ferrox.tmp"));
            Assert.Contains(road.Log, l => l.Contains("Refused lz4/event.ferrox: its SHA-256 differs from the signed file list"));
        }
        finally
        {
            RoadHost.DeleteFolder(tree);
        }
    }

    [Fact]
    public async Task A_list_that_does_not_verify_refuses_the_content_before_any_file()
    {
        var tree = build.CopyServerTree();
        try
        {
            var list = Path.Combine(tree, "1.0", "Android", SignedFileList.FileName);
            var bytes = File.ReadAllBytes(list);
            bytes[SignedFileList.Header.Length + 3] ^= 0x01; // one hex digit of the first entry
            File.WriteAllBytes(list, bytes);

            await using var road = await RoadHost.LaunchAsync(build, serverRoot: tree, settings: Signed);
            // Nothing is clicked first: the very first prompt must already be the failure, not the
            // download offer.
            road.StepUntil(() => road.Prompt is not null, "the failure prompt");
            Assert.Equal(T(more_language.GET_RESOURCES_SETTINGS_FAILED_CONFIRM_WIFI), road.Prompt);
            Assert.Contains(road.Log, l => l.Contains("the content is refused: the signed file list does not verify"));
            Assert.Equal(0, road.Requests("lz4/event.ferrox"));
        }
        finally
        {
            RoadHost.DeleteFolder(tree);
        }
    }
}

/// <summary>Rewrites the last four bytes of a file so its CRC-32 becomes a chosen value (what an attacker does).</summary>
internal static class Crc32Forge
{
    /// <summary>
    /// The top bytes of the 256 entries all differ, which lets Match identify an entry by its top
    /// byte.
    /// </summary>
    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Works in place and needs at least four bytes; the CRC text is read as decimal digits.
    /// </summary>
    public static void Match(byte[] data, string crcText)
    {
        uint target = uint.Parse(crcText, System.Globalization.CultureInfo.InvariantCulture);
        uint reg = 0xFFFFFFFFu;
        for (int i = 0; i < data.Length - 4; i++) reg = Table[(reg ^ data[i]) & 0xFF] ^ (reg >> 8);
        // Walk back four steps from the register the target needs: each step's table index is fixed by its top byte.
        uint want = ~target;
        for (int step = 0; step < 4; step++)
        {
            int k = Array.FindIndex(Table, t => t >> 24 == want >> 24);
            // Undoes one table step: the 24 bits shifted down move back up and k becomes the low
            // byte. For example, 0x77073096 is Table[1], so k is 1 and want becomes 0x00000001.
            want = ((want ^ Table[k]) << 8) | (uint)k;
        }
        // Here want is the needed register XOR the four new bytes, so XOR with reg leaves the
        // bytes. Little-endian order matches the CRC, which takes the low byte first.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(data.Length - 4), want ^ reg);
    }
}
