/*
 * Exercises the file helpers and the picture compressor on real files in a temporary folder. The
 * simple helpers are called directly, with the emphasis on missing sources, existing destinations
 * and folders that do not exist yet. Copying hands back an enumerator that does its work only
 * while it is stepped, so the tests drive it by hand. Picture compression reports through a
 * callback, and the framework host is stepped until that arrives.
 */
using GameCore;
using Quaysong.Framework.Tests.Support;
using SkiaSharp;

namespace Quaysong.Framework.Tests.ResUpdate;

public sealed class FileServicesTests : IDisposable
{
    private readonly TempFolder _dir = new("qs-files");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void FileUtil_edges()
    {
        var dest = _dir.Write("dest.txt", "keep"u8.ToArray());
        // A missing source must leave the destination alone; deleting the target before checking
        // the source would lose the file.
        FileUtil.MoveFile(_dir.File("missing"), dest);
        Assert.Equal("keep", File.ReadAllText(dest));

        var src = _dir.Write("src.txt", "new"u8.ToArray());
        FileUtil.MoveFile(src, dest);
        Assert.Equal(("new", false), (File.ReadAllText(dest), File.Exists(src)));

        using (var log = new LogCapture())
        {
            Assert.False(FileUtil.DeleteFile(_dir.File("missing")));
            Assert.Empty(log.Lines);
        }
        Assert.True(FileUtil.DeleteFile(dest));

        // The suffix starts at the last dot and includes it, so a.b.c splits into a.b and .c; a
        // name without a dot has an empty suffix.
        Assert.Equal((".c", "a.b"), (FileUtil.GetFileSuffix("a.b.c"), FileUtil.GetFilePathWithoutSuffix("a.b.c")));
        Assert.Equal(("", "abc"), (FileUtil.GetFileSuffix("abc"), FileUtil.GetFilePathWithoutSuffix("abc")));
        Assert.Empty(FileUtil.GetAllFiles(_dir.File("nowhere")));
        Assert.Equal(0, FileUtil.GetFileBytesSize(_dir.File("nowhere")));

        using (var s = FileUtil.ForceOpenFileStream(_dir.File("deep/er/f.bin"), true)!) s.Write(new byte[10]);
        // Passing false opens at the start without truncating: the ten bytes written before are
        // still counted on the next line.
        using (var s = FileUtil.ForceOpenFileStream(_dir.File("deep/er/f.bin"), false)!) Assert.Equal(0, s.Position);
        Assert.Equal(10, FileUtil.GetFileBytesSize(_dir.File("deep/er/f.bin")));
        // A folder cannot be opened as a file, and the helper answers null instead of throwing.
        Assert.Null(FileUtil.ForceOpenFileStream(_dir.Path, true));
        Assert.Single(FileUtil.GetAllFiles(_dir.Path), f => f.EndsWith("f.bin", StringComparison.Ordinal));

        FileUtil.SaveTextFile(_dir.File("t/x.txt"), "héllo");
        Assert.Equal("héllo", FileUtil.LoadTextFile(_dir.File("t/x.txt")));
        Assert.Equal("", FileUtil.LoadTextFile(_dir.File("t/none.txt")));
    }

    [Fact]
    public void A_missing_text_file_with_braces_in_its_path_is_logged_not_thrown()
    {
        // A static switch, so the finally block must turn it off again for the tests that follow.
        BaseLogger.isDebug = true;
        try
        {
            using var log = new LogCapture();
            // Used as a format string, {x} would throw a FormatException and {0} would be
            // replaced. The path must reach the log unchanged.
            string path = _dir.File("t/{0}{x}.txt");
            Assert.Equal("", FileUtil.LoadTextFile(path));
            Assert.True(log.Contains("warning", "Load text file is not exist: " + path));
        }
        finally
        {
            BaseLogger.isDebug = false;
        }
    }

    [Fact]
    public void CopyFile_task_copies_plain_files_and_package_archive_entries()
    {
        var src = _dir.Write("a.txt", "abc"u8.ToArray());
        Drain(FileUtil.CopyFile(src, _dir.File("b.txt")));
        Assert.Equal("abc", File.ReadAllText(_dir.File("b.txt")));
        _dir.Write("b.txt", "other"u8.ToArray());
        // The failure does not surface as an exception; the only sign is that the destination
        // still says other.
        Drain(FileUtil.CopyFile(src, _dir.File("b.txt")));        // an existing destination makes the copy fail
        Assert.Equal("other", File.ReadAllText(_dir.File("b.txt")));

        var apk = _dir.File("app.apk");
        using (var zip = System.IO.Compression.ZipFile.Open(apk, System.IO.Compression.ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry("assets/Android/Platform/version.txt").Open());
            w.Write("1.2.3");
        }
        Drain(FileUtil.CopyFile("jar:file://" + apk + "!/assets/Android/Platform/version.txt", _dir.File("out/version.txt")));
        Assert.Equal("1.2.3", File.ReadAllText(_dir.File("out/version.txt")));
    }

    /// <summary>
    /// Steps the task to its end. After ten seconds it gives up without an error, so a stuck copy
    /// shows up in the assertion that follows.
    /// </summary>
    private static void Drain(System.Collections.IEnumerator task)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (task.MoveNext() && DateTime.UtcNow < deadline) Thread.Sleep(1);
    }

    [Fact]
    public void FileUtils_create_folders_and_CopyDir_replaces_the_destination()
    {
        FileUtils.WriteAllText(_dir.File("from/a.txt"), "a");
        FileUtils.WriteAllBytes(_dir.File("from/sub/b.bin"), new byte[] { 1 });
        // Must be gone after CopyDir: the destination is replaced, not merged.
        FileUtils.WriteAllText(_dir.File("to/stale.txt"), "old");
        FileUtils.CopyDir(_dir.File("from"), _dir.File("to"));
        Assert.Equal(new[] { "a.txt", "sub/b.bin" }, Directory.GetFiles(_dir.File("to"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_dir.File("to"), f).Replace('\\', '/')).Order(StringComparer.Ordinal));

        FileUtils.CopyFile(_dir.File("from/a.txt"), _dir.File("x/y/a.txt"));
        FileUtils.CopyFile(_dir.File("from/sub/b.bin"), _dir.File("x/y/a.txt"));   // overwrites
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(_dir.File("x/y/a.txt")));
        // from/a.txt still exists, so the move has to overwrite it.
        FileUtils.MoveFile(_dir.File("x/y/a.txt"), _dir.File("from/a.txt"));
        Assert.False(File.Exists(_dir.File("x/y/a.txt")));
        FileUtils.Delete(_dir.File("from/a.txt"));
        // Deleting a file that is already gone must not throw.
        FileUtils.Delete(_dir.File("from/a.txt"));
        Assert.Throws<FileNotFoundException>(() => FileUtils.CopyFile(_dir.File("none"), _dir.File("z")));
    }

    [Fact]
    public void Folder_walk_skips_svn_folders_and_shares_its_list()
    {
        FileUtils.WriteAllText(_dir.File("w/a.txt"), "");
        FileUtils.WriteAllText(_dir.File("w/noext"), "");
        // Upper case here and a nested folder below: the skip ignores case and applies at any
        // depth.
        FileUtils.WriteAllText(_dir.File("w/.SVN/entries"), "");
        FileUtils.WriteAllText(_dir.File("w/d/.svn/x"), "");
        FileUtils.WriteAllText(_dir.File("w/d/c.txt"), "");
        var first = GetFilesExcludeSvn.GetFilesExcludeSvn1(_dir.File("w"));
        Assert.Equal(new[] { "a.txt", "c.txt", "noext" }, first.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Both calls return the same list object, and a call on a missing folder empties it. The
        // names therefore had to be checked before this second call, and a caller that wants to
        // keep a result must copy it.
        Assert.Same(first, GetFilesExcludeSvn.GetFilesExcludeSvn1(_dir.File("nowhere")));
        Assert.Empty(first);
    }

    [Fact]
    public void Pictures_are_re_encoded_at_falling_quality_under_the_limit()
    {
        using var host = new FrameworkHost();
        var source = _dir.File("noise.png");
        using (var bitmap = new SKBitmap(420, 420))
        {
            // Random pixels barely compress: 420 x 420 x 3 is about 529,000 bytes, so the PNG lies
            // far above the 60 KB limit. The fixed seed keeps the picture the same on each run.
            var random = new Random(3);
            for (int y = 0; y < 420; y++)
                for (int x = 0; x < 420; x++)
                    bitmap.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(source, data.ToArray());
        }
        Assert.InRange(new FileInfo(source).Length, 300_000, 700_000);

        // Null means the callback has not come yet, which keeps waiting apart from a reported
        // failure. It has to be reset before each further call.
        bool? outcome = null;
        using var log = new LogCapture();
        CompressManager.Instance.CompressPicture(60, source, _dir.File("out/small.jpg"), ok => outcome = ok);
        host.StepUntil(() => outcome is not null);
        Assert.True(outcome);
        var jpeg = File.ReadAllBytes(_dir.File("out/small.jpg"));
        // Integer division rounds down: 61,439 bytes gives 59 and passes, 61,440 gives 60 and
        // fails.
        Assert.True(jpeg.Length / 1024 < 60, jpeg.Length.ToString());
        // A JPEG stream starts with these two bytes, so the PNG was really re-encoded and not just
        // copied.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        Assert.True(log.Texts("info").Count(t => t.StartsWith("当前大小：", StringComparison.Ordinal)) >= 1);

        outcome = null;
        float started = Quaysong.Engine.Time.time;
        CompressManager.Instance.CompressPicture(60, _dir.File("never.png"), _dir.File("out/never.jpg"), ok => outcome = ok);
        host.StepUntil(() => outcome is not null);
        Assert.False(outcome);
        Assert.InRange(Quaysong.Engine.Time.time - started, 0.95f, 1.2f);   // ten checks, 0.1 s apart

        outcome = null;
        // The file exists but is no picture, so this failure comes from decoding, not from waiting
        // for a file to appear.
        var notPicture = _dir.Write("fake.png", "text"u8.ToArray());
        CompressManager.Instance.CompressPicture(60, notPicture, _dir.File("out/fake.jpg"), ok => outcome = ok);
        host.StepUntil(() => outcome is not null);
        Assert.False(outcome);
    }
}
