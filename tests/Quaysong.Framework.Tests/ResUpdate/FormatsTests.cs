/*
 * Pins the formats the resource updater depends on: checksums as decimal text, the one-line form
 * of an entry, the catalogue of resource files, and the rules for names and paths. The tests call
 * static helpers directly and need neither a server nor a frame host. Expected values are fixed
 * literals, results of the library's Crc32 as a second opinion, or what comes back after a write
 * and a read. Tests that touch the disk do so in a TempFolder of their own.
 */
using System.IO.Hashing;
using System.Text;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

public class FormatsTests
{
    [Theory]
    [InlineData("", "0")]
    [InlineData("abc", "891568578")]
    [InlineData("123456789", "3421780262")]
    public void Checksum_text_is_unsigned_decimal_crc32(string text, string expected)
    {
        // The byte and the string entry points must agree. For ASCII text the UTF-8 bytes are the
        // same, so "123456789" gives 0xCBF43926, printed as 3421780262, both ways.
        Assert.Equal(expected, FileToCRC32.GetCRC32(Encoding.ASCII.GetBytes(text)));
        Assert.Equal(expected, FileToCRC32.GetStrCRC32(text));
    }

    [Fact]
    public void Vectorised_crc_matches_the_table_method()
    {
        // Entry 1 fixes the bit order of the table: 0x77073096 belongs to the reflected CRC-32
        // polynomial.
        Assert.Equal(0x77073096u, FileToCRC32.Crc32Table[1]);
        var random = new Random(7);
        // The lengths leave different tails after whole 16-byte blocks: 63 leaves 15, 64 leaves 0,
        // 65 and 65537 leave 1. The fixed seed gives the same bytes on each run.
        foreach (int length in new[] { 0, 1, 3, 15, 16, 17, 63, 64, 65, 1000, 65537 })
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            Assert.Equal(FileToCRC32.ComputeWithTable(bytes), Crc32.HashToUInt32(bytes));
        }
        // A value with the top bit set prints without sign.
        Assert.Equal("4294967295", FileToCRC32.ToText(uint.MaxValue));
    }

    [Fact]
    public void Strings_are_hashed_as_utf8()
    {
        // These characters take three bytes each in UTF-8 and have no ASCII form, so hashing with
        // another encoding would give a different checksum.
        Assert.Equal(FileToCRC32.GetCRC32(Encoding.UTF8.GetBytes("下载成功")), FileToCRC32.GetStrCRC32("下载成功"));
    }

    [Fact]
    public void File_checksum_edges()
    {
        using var dir = new TempFolder();
        // "0" is the real checksum of an empty file, while "-" means that no checksum could be
        // had. Callers can therefore tell an empty file from a missing one.
        Assert.Equal("0", FileToCRC32.GetFileCRC32(dir.Write("empty", Array.Empty<byte>())));
        Assert.Equal("-", FileToCRC32.GetFileCRC32(dir.File("missing")));
        Assert.Equal("-", FileToCRC32.GetFileCRC32(""));
        Assert.Equal("-", FileToCRC32.GetFileCRC32(null));
        Assert.Equal("-", FileToCRC32.GetFileCRC32(dir.Path)); // a folder is not a file

        var exact = dir.File("exact");
        // 52,428,800 bytes is 50 × 1024 × 1024. A file of exactly that size gets "-", and one byte
        // less is still hashed.
        using (var fs = File.Create(exact)) fs.SetLength(52_428_800);
        Assert.Equal("-", FileToCRC32.GetFileCRC32(exact));

        var below = dir.File("below");
        using (var fs = File.Create(below))
        {
            fs.SetLength(52_428_799);
            // The only non-zero byte is the last one, at offset 52,428,798, so a reader that
            // stopped early would produce another checksum.
            fs.Position = 52_428_798;
            fs.WriteByte(0x5A);
        }
        var expected = new byte[52_428_799];
        expected[^1] = 0x5A;
        Assert.Equal(FileToCRC32.ToText(Crc32.HashToUInt32(expected)), FileToCRC32.GetFileCRC32(below));
    }

    [Fact]
    public void Entry_text_form()
    {
        var f = new ResourceFile("lua/a.ferrox", "12") { id = 3, size = 99 };
        Assert.Equal("id:3,fileName:lua/a.ferrox,crc:12,size:99", f.ToString());
    }

    [Fact]
    public void Catalogue_round_trip_normalises_slashes_and_skips_null_entries()
    {
        using var dir = new TempFolder();
        var path = dir.File(UpdateConfigs.FILES);
        // The input has one name with backslashes, one null entry and one entry whose name is
        // null. Three go in and two come out, in the same order, with the null name read back as
        // an empty string.
        CatalogueFile.Write(path, new ResourceFiles
        {
            version = "1.0.3",
            files = new List<ResourceFile?>
            {
                new("a\\b\\x.ferrox", "1") { id = 1, size = 10 },
                null,
                new() { id = 2, fileName = null!, crc = "2", size = 20 },
            },
        });

        var list = CatalogueFile.ReadList(path)!;
        Assert.Equal(2, list.Count);
        Assert.Equal("a/b/x.ferrox", list[0].fileName);
        Assert.Equal((1, "1", 10L), (list[0].id, list[0].crc, list[0].size));
        Assert.Equal(string.Empty, list[1].fileName);
        // A null catalogue and a null file list both give an empty list, so callers can loop over
        // the copy without a null check.
        Assert.Empty(CatalogueFile.CopyResourceFileList(null));
        Assert.Empty(CatalogueFile.CopyResourceFileList(new ResourceFiles { files = null }));
    }

    [Fact]
    public void Unreadable_catalogue_is_no_list()
    {
        using var dir = new TempFolder();
        // Null means the catalogue could not be read: missing, not a bundle, or cut in half. An
        // empty list means it was read and names no files.
        Assert.Null(CatalogueFile.ReadList(dir.File("none.ferrox")));
        Assert.Null(CatalogueFile.ReadList(dir.Write("bad.ferrox", "<html>not found</html>"u8.ToArray())));
        var good = CatalogueFile.Encode(new ResourceFiles { files = new() { new("a", "1") } });
        Assert.Null(CatalogueFile.ReadList(dir.Write("cut.ferrox", good[..(good.Length / 2)])));

        // A bundle without the object "game" opens, and lists nothing.
        var other = new Quaysong.Engine.Assets.Bundles.BundleWriter();
        other.Add("notes", Quaysong.Engine.Assets.Bundles.BundleEntryKinds.Text, "hello"u8.ToArray());
        Assert.Empty(CatalogueFile.ReadList(dir.Write("other.ferrox", other.ToFile(0)))!);

        // An object "game" that cannot be read is a damaged catalogue, not an empty one.
        var damaged = new Quaysong.Engine.Assets.Bundles.BundleWriter();
        // The entry has the expected name and type name, so it is found as the catalogue; just its
        // JSON breaks off, in the middle of "true".
        damaged.Add(CatalogueFile.ObjectName, Quaysong.Engine.Assets.Bundles.BundleEntryKinds.Data, "{\"files\": [tru"u8.ToArray(),
            Quaysong.Engine.Serialization.AssetTypeRegistry.NameOf(typeof(ResourceFiles)));
        Assert.Null(CatalogueFile.ReadList(dir.Write("damaged.ferrox", damaged.ToFile(0))));
    }

    [Fact]
    public void Catalogue_bytes_are_deterministic()
    {
        // Make builds new objects on each call, so equal bytes show that the encoding depends on
        // the values and not on the instances.
        ResourceFiles Make() => new() { version = "2", files = new() { new("b", "2") { id = 2, size = 5 }, new("a", "1") { id = 1, size = 3 } } };
        Assert.Equal(CatalogueFile.Encode(Make()), CatalogueFile.Encode(Make()));
    }

    /// <summary>
    /// The whole last path segment has to match, ignoring case and with either slash.
    /// "myfiles.ferrox" fails because a matching ending is not enough.
    /// </summary>
    [Theory]
    [InlineData("files.ferrox", true)]
    [InlineData("FILES.Ferrox", true)]
    [InlineData("a/b/Files.FERROX", true)]
    [InlineData("a\\files.ferrox", true)]
    [InlineData("files.ferrox.tmp", false)]
    [InlineData("myfiles.ferrox", false)]
    [InlineData("", false)]
    public void Catalogue_name_test(string name, bool expected) => Assert.Equal(expected, ResourcePaths.IsFilesCatalogBundle(name));

    /// <summary>
    /// The root is matched by whole segments, ignoring case and slash direction, with or without
    /// its final slash. "/data/apple/y" is therefore not under "/data/app/"; a path outside the
    /// root just loses its leading slash.
    /// </summary>
    [Theory]
    [InlineData("/data/app/lua/main.ferrox", "/data/app/", "lua/main.ferrox")]
    [InlineData("/DATA/APP/x.ferrox", "/data/app/", "x.ferrox")]
    [InlineData("\\data\\app\\lua\\m.ferrox", "/data/app", "lua/m.ferrox")]
    [InlineData("/elsewhere/y.ferrox", "/data/app/", "elsewhere/y.ferrox")]
    [InlineData("/data/apple/y", "/data/app/", "data/apple/y")]
    [InlineData("", "/data/app/", "")]
    public void Relative_persistent_path(string full, string root, string expected) =>
        Assert.Equal(expected, ResourcePaths.ToRelativePersistentPath(full, root));

    [Fact]
    public void Normalize_slash()
    {
        Assert.Equal("", ResourcePaths.NormalizeSlash(null));
        Assert.Equal("a/b/c", ResourcePaths.NormalizeSlash("a\\b/c"));
    }

    /// <summary>
    /// Dots count only as a full segment: "x..y" is an ordinary name, while "lua/../../outside"
    /// climbs one level above the root. Rooted paths, drive prefixes, a NUL character, the empty
    /// name and "." (the folder itself) are refused too.
    /// </summary>
    [Theory]
    [InlineData("lua/main.ferrox", true)]
    [InlineData("a/./b.ferrox", true)]
    [InlineData("x..y/b.ferrox", true)]
    [InlineData("../outside.ferrox", false)]
    [InlineData("lua/../../outside.ferrox", false)]
    [InlineData("lua\\..\\..\\outside", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\etc\\passwd", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("c:x", false)]
    [InlineData("a\0b", false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    public void Network_names_must_stay_inside_the_data_folder(string name, bool safe) =>
        Assert.Equal(safe, SafeResourcePath.IsSafe(name, "/tmp/qs-root/"));
}
