/*
 * Pins down the decisions an update pass rests on: whether a file needs downloading, what a scan
 * of the data folder lists, and how progress is worked out. The download decision is a table of
 * packaged, persistent and expected checksums, run against a real file that is present or absent.
 * A framework host lives as long as each test, and the update code is pointed at that host's data
 * folder.
 */
using Quaysong.Framework.Tests.Support;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

public sealed class DecisionTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly string _data;

    public DecisionTests()
    {
        _data = GameLogic.AppConst.PersistentDataPath;
        Directory.CreateDirectory(_data);
        UpdateConfigs.PersistentDataPath = _data;
    }

    public void Dispose() => _host.Dispose();

    // packaged crc (null: no entry), persistent crc (null: no entry), file present, expected, copy deleted
    [Theory]
    [InlineData("1", "2", true, "2", false, false)]   // new = persistent
    [InlineData("1", "2", true, "1", false, true)]    // new = packaged: the packaged file serves again
    [InlineData("1", "2", true, "3", true, false)]
    [InlineData("1", null, false, "1", false, false)]
    [InlineData("1", null, false, "3", true, false)]
    [InlineData("1", "3", false, "3", true, false)]   // entry found but the file is gone: as if absent
    [InlineData(null, "2", true, "2", false, false)]
    [InlineData(null, "2", true, "3", true, false)]
    [InlineData(null, "2", false, "2", true, false)]
    [InlineData(null, null, false, "3", true, false)]
    public void CheckNeedDownLoad_table(string? packaged, string? persistent, bool present, string newCrc, bool needed, bool deleted)
    {
        const string name = "lua/x.ferrox";
        if (present)
        {
            Directory.CreateDirectory(_data + "lua");
            // The text matches none of the checksums in the table, so the answer has to come from
            // the entries passed in and from whether the file exists, not from its content.
            File.WriteAllText(_data + name, "copy");
        }
        var result = ResourcesUpdateManager.Instance.CheckNeedDownLoad(
            new ResourceFile(name, newCrc),
            packaged is null ? null : new ResourceFile(name, packaged),
            persistent is null ? null : new ResourceFile(name, persistent));
        Assert.Equal(needed, result);
        // The decision can have a side effect: with packaged 1, persistent 2 and expected 1, the
        // outdated copy is removed so that it no longer hides the packaged file.
        Assert.Equal(present && !deleted, File.Exists(_data + name));
    }

    [Fact]
    public void Persistent_scan_lists_every_file_with_its_checksum()
    {
        File.WriteAllText(_data + "config.txt", "{}");
        Directory.CreateDirectory(_data + "a/b");
        File.WriteAllBytes(_data + "a/b/c.ferrox", new byte[] { 1, 2, 3 });
        File.WriteAllBytes(_data + "a/empty.tmp", Array.Empty<byte>());
        var list = ResourceLists.GetPersistentDataResourcesFiles().OrderBy(f => f.fileName, StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { "a/b/c.ferrox", "a/empty.tmp", "config.txt" }, list.Select(f => f.fileName));
        Assert.Equal(FileToCRC32.GetCRC32(new byte[] { 1, 2, 3 }), list[0].crc);
        // The CRC-32 of no bytes is zero, and an empty file is listed like any other.
        Assert.Equal("0", list[1].crc);
        Assert.All(list, f => Assert.Equal((0, 0L), (f.id, f.size)));
        Assert.Equal(list.Select(f => (f.fileName, f.crc)), ResourceLists.ScanFolderSequential(_data).OrderBy(f => f.fileName, StringComparer.Ordinal).Select(f => (f.fileName, f.crc)));
    }

    [Fact]
    public void Progress_of_a_pass()
    {
        // 3072 / 2048 gives 1.5, so progress is not capped at 1. One success and one failure make
        // up the total of 2: finished, but not successful.
        var p = new ResUpdateProgress { TotalSize = 2048, Size = 3072, TotalNum = 2, SuccessNum = 1, FailedNum = 1, LoadSpeed = 5 };
        Assert.Equal((1.5f, 3f, 2f, true, false), (p.Progress, p.SizeKB, p.totalSizeKB, p.IsFinish, p.IsSuccess));
        p.Reset();
        // With all totals at zero, progress is 0 instead of a division by zero, and the pass
        // counts as finished and successful. The speed of 5 survives the reset.
        Assert.Equal((0f, 5f, true, true), (p.Progress, p.LoadSpeed, p.IsFinish, p.IsSuccess));
    }
}
