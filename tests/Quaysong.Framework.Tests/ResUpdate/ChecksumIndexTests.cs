/*
 * Checks that a folder scan backed by a checksum index gives the same answer as reading each file,
 * and separately that the download warm-up cleans up after itself. The index tests write four
 * sample files, scan once to create the index, disturb either a file or the index, and scan again.
 * They then compare the counts of files read and reused, and the checksums, with a plain
 * sequential scan. A simulated clock moves forward on each helper scan, so the tests need no real
 * waiting. The warm-up tests change process-wide update settings and put them back on disposal.
 */
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>
/// The data folder's scan with its checksum index: unchanged files are not read again, every change
/// made through the file system is still found, and an index that is missing, damaged or switched
/// off means every file is read. The scans pretend to run a minute later (and later still), so files
/// written by the test count as settled and are recorded.
/// </summary>
public sealed class ChecksumIndexTests : IDisposable
{
    private readonly TempFolder _data = new("qs-index");
    private DateTime _clock = DateTime.UtcNow.AddMinutes(1);

    public void Dispose() => _data.Dispose();

    private DataFolderScan.Result Scan(bool useIndex = true)
    {
        // Moves on before scanning: a test begun at 12:00 scans as if at 12:02, then at 12:03, so
        // files it has just written look more than a minute old.
        _clock = _clock.AddMinutes(1);
        return DataFolderScan.Scan(_data.Path, useIndex, _clock);
    }

    private static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Writes four files, one of them empty; the counts of 4 asserted in the tests depend on this
    /// number.
    /// </summary>
    private void WriteSample()
    {
        _data.Write("lua/a.ferrox", Bytes(4000, 1));
        _data.Write("lua/b.ferrox", Bytes(5000, 2));
        _data.Write("art/c.ferrox", Bytes(6000, 3));
        _data.Write("empty.tmp", Array.Empty<byte>());
    }

    private static Dictionary<string, string> ByName(DataFolderScan.Result r) => r.Files.ToDictionary(f => f.fileName, f => f.crc);

    /// <summary>
    /// The expected answer, read afresh from disk without the index. Call it after the change under
    /// test, because it describes the folder as it is at that moment.
    /// </summary>
    private Dictionary<string, string> Truth() =>
        ResourceLists.ScanFolderSequential(_data.Path).ToDictionary(f => f.fileName, f => f.crc);

    [Fact]
    public void A_second_scan_reads_nothing_unchanged_and_lists_the_same()
    {
        WriteSample();
        var first = Scan();
        Assert.Equal((4, 0), (first.FilesRead, first.FilesReused));
        Assert.Equal("no index", first.IndexProblem);
        Assert.True(File.Exists(_data.File(ChecksumIndex.FileName)));

        var second = Scan();
        Assert.Equal((0, 4), (second.FilesRead, second.FilesReused));
        Assert.Null(second.IndexProblem);
        Assert.Equal(Truth(), ByName(second));
        // Compares sequences, not dictionaries, so the order of the list must also be the same
        // whether checksums were read or reused.
        Assert.Equal(first.Files.Select(f => (f.fileName, f.crc)), second.Files.Select(f => (f.fileName, f.crc)));
        // The index lives in the folder it describes, so both scans have to leave it out. Matching
        // by prefix also catches names that merely begin with the index name.
        Assert.DoesNotContain(second.Files, f => f.fileName.StartsWith(ChecksumIndex.FileName, StringComparison.Ordinal));
        Assert.DoesNotContain(Truth().Keys, n => n.StartsWith(ChecksumIndex.FileName, StringComparison.Ordinal));
    }

    public static TheoryData<string> Damages => new()
    {
        "bytes flipped, length and modification time restored",
        "truncated",
        "grown",
        "replaced by another file of the same length and time",
        "deleted and written again the same",
        "deleted",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_changed_through_the_file_system_is_read_again(string damage)
    {
        // Without file identity the case returns early and counts as passed, having checked
        // nothing.
        if (damage.StartsWith("bytes flipped", StringComparison.Ordinal) && !FileStamp.HasIdentity) return; // only the status-change time reveals it
        WriteSample();
        Scan();
        string path = _data.File("lua/b.ferrox");
        var mtime = File.GetLastWriteTimeUtc(path);
        var original = File.ReadAllBytes(path);
        switch (damage)
        {
            case "bytes flipped, length and modification time restored":
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    f.Position = 1234;
                    // The complement of a byte differs from the byte itself, so both positions are
                    // certain to change whatever the seed produced.
                    f.Write(new[] { (byte)~original[1234], (byte)~original[1235] });
                }
                File.SetLastWriteTimeUtc(path, mtime);
                // Proves the premise: length and modification time look untouched, so neither can
                // be what gives the change away.
                Assert.Equal((original.LongLength, mtime), (new FileInfo(path).Length, File.GetLastWriteTimeUtc(path)));
                break;
            case "truncated":
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Write)) f.SetLength(100);
                File.SetLastWriteTimeUtc(path, mtime);
                break;
            case "grown":
                File.AppendAllText(path, "x");
                break;
            case "replaced by another file of the same length and time":
                // Seed 99 gives different content of equal length. The later move also removes
                // other.bin, so the folder is back to four files.
                var other = _data.Write("other.bin", Bytes(original.Length, 99));
                File.SetLastWriteTimeUtc(other, mtime);
                File.Move(other, path, overwrite: true);
                break;
            // Content, length and time all end up equal, yet one read is still expected, because
            // this is a newly created file. Its checksum stays the same, which is why the
            // inequality check below leaves this case out.
            case "deleted and written again the same":
                File.Delete(path);
                File.WriteAllBytes(path, original);
                File.SetLastWriteTimeUtc(path, mtime);
                break;
            case "deleted":
                File.Delete(path);
                break;
        }

        var after = Scan();
        Assert.Equal(Truth(), ByName(after));
        // A deleted file leaves nothing to read and simply drops out of the list; the other
        // damages cost exactly one read, since the three untouched files are reused.
        Assert.Equal(damage == "deleted" ? 0 : 1, after.FilesRead);
        if (damage != "deleted" && damage != "deleted and written again the same")
            Assert.NotEqual(FileToCRC32.GetCRC32(original), ByName(after)["lua/b.ferrox"]);
        // The scan before must have recorded the new state, otherwise the damaged file would be
        // read again here.
        Assert.Equal(0, Scan().FilesRead);
    }

    public static TheoryData<string> IndexDamages => new()
    {
        "missing", "one byte flipped", "truncated", "empty", "foreign", "impossible entry count", "full scan asked for",
    };

    [Theory]
    [MemberData(nameof(IndexDamages))]
    public void Without_a_usable_index_every_file_is_read(string damage)
    {
        WriteSample();
        Scan();
        string index = _data.File(ChecksumIndex.FileName);
        var bytes = File.ReadAllBytes(index);
        bool useIndex = true;
        switch (damage)
        {
            case "missing": File.Delete(index); break;
            // Flips a single bit in the middle byte, the smallest damage the index has to notice.
            case "one byte flipped": bytes[bytes.Length / 2] ^= 0x40; File.WriteAllBytes(index, bytes); break;
            case "truncated": File.WriteAllBytes(index, bytes[..^7]); break;
            case "empty": File.WriteAllBytes(index, Array.Empty<byte>()); break;
            case "foreign": File.WriteAllBytes(index, Bytes(bytes.Length, 5)); break;
            case "impossible entry count":
                // Count field set huge and the trailing checksum made to match: refused before any allocation.
                BitConverter.GetBytes(uint.MaxValue).CopyTo(bytes, 8);
                // The last four bytes hold the checksum of all those before them. With it
                // recomputed, the checksum is valid again and only the count at offset 8 is left
                // as a reason to refuse.
                BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4))).CopyTo(bytes, bytes.Length - 4);
                File.WriteAllBytes(index, bytes);
                break;
            // The index on disk stays intact here, yet the scan must read all four files and still
            // report a reason in IndexProblem.
            case "full scan asked for": useIndex = false; break;
        }
        var scan = Scan(useIndex);
        Assert.Equal((4, 0), (scan.FilesRead, scan.FilesReused));
        Assert.NotNull(scan.IndexProblem);
        Assert.Equal(Truth(), ByName(scan));
        // The index is whole again afterwards.
        Assert.Equal(0, Scan().FilesRead);
    }

    [Fact]
    public void Files_changed_just_before_the_scan_are_not_recorded()
    {
        WriteSample();
        // Taken right after the writes, so the files are only moments old by this clock, which
        // stands still for the first two scans.
        var now = DateTime.UtcNow;
        DataFolderScan.Scan(_data.Path, useIndex: true, now);
        Assert.Equal(4, DataFolderScan.Scan(_data.Path, useIndex: true, now).FilesRead);
        // Still four reads, because neither earlier scan recorded anything. By this clock the
        // files are a minute old and do get recorded, so the scan at two minutes reads none.
        Assert.Equal(4, DataFolderScan.Scan(_data.Path, useIndex: true, now.AddMinutes(1)).FilesRead);
        Assert.Equal(0, DataFolderScan.Scan(_data.Path, useIndex: true, now.AddMinutes(2)).FilesRead);
    }

    [Fact]
    public void Index_bytes_round_trip_and_match_only_the_exact_stamp()
    {
        var index = new ChecksumIndex();
        index.Set("lua/一.ferrox", new FileStamp(10, 20, 30, 40, 50), 0xDEADBEEF);
        // Extreme values, negative and largest, along with a zero checksum, must survive the round
        // trip; the other entry covers a name outside ASCII.
        index.Set("b", new FileStamp(0, -1, long.MaxValue, ulong.MaxValue, 0), 0);
        var back = ChecksumIndex.Parse(index.ToBytes(), out var problem);
        Assert.Null(problem);
        Assert.Equal(index.Entries.OrderBy(e => e.Key), back!.Entries.OrderBy(e => e.Key));
        Assert.True(back.TryGetUnchanged("lua/一.ferrox", new FileStamp(10, 20, 30, 40, 50), out uint crc));
        Assert.Equal(0xDEADBEEF, crc);
        // One field differs by one, 31 instead of 30, and that is enough to reject the entry.
        Assert.False(back.TryGetUnchanged("lua/一.ferrox", new FileStamp(10, 20, 31, 40, 50), out _));
    }
}

/// <summary>
/// Runs the warm-up against a temporary data folder, with and without a content key. The path and
/// the key are process-wide settings, so disposal restores both before it removes the folder.
/// </summary>
public sealed class DownloadWarmUpTests : IDisposable
{
    private readonly TempFolder _data = new("qs-warm");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// test replaced it.
    /// </summary>
    private readonly string _previous = UpdateConfigs.PersistentDataPath;

    public DownloadWarmUpTests() => UpdateConfigs.PersistentDataPath = _data.Path;

    public void Dispose()
    {
        UpdateSettings.Set(UpdateSettings.ContentPublicKeyKey, null);
        UpdateConfigs.PersistentDataPath = _previous;
        _data.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // signed content: the warm-up's own file is checked by its SHA-256, not refused
    public void The_warm_up_downloads_for_real_and_leaves_nothing_behind(bool signedContent)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // Only the public half is configured and the test signs nothing with the key.
        if (signedContent) UpdateSettings.Set(UpdateSettings.ContentPublicKeyKey, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        // A file that was there beforehand must survive, so the warm-up cannot pass by emptying
        // the folder. The check lists files only, so an empty folder left behind would go
        // unnoticed.
        _data.Write("lua/kept.ferrox", new byte[] { 1, 2, 3 });
        Assert.True(DownloadWarmUp.Run(_data.Path));
        Assert.Equal(new[] { _data.File("lua/kept.ferrox") }, Directory.GetFiles(_data.Path, "*", SearchOption.AllDirectories));
    }
}
