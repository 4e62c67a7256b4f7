using GameLogic;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

public class UtilTests
{
    [Theory]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("1.10.0", "1.9.0", 1)]
    [InlineData("2.0.0.7", "2.0.0.1", 0)]
    [InlineData("1.0.x", "1.0.0", 0)]
    [InlineData("1.0.0", "1.0.1", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("", "1.0.0", -1)]
    [InlineData("1.0.0", "", 1)]
    [InlineData("1.0.0", null, 1)]
    [InlineData("", "", 0)]
    public void CompareGameVersionAsNumbers(string a, string? b, int expected) =>
        Assert.Equal(expected, Util.CompareGameVersion(a, b));

    [Theory]
    [InlineData("s12_34_5678", "5678")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid(string input, string expected) => Assert.Equal(expected, Util.Uid(input));

    [Fact]
    public void Digests()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        // Outside ASCII the two digests part: MD5Encrypt hashes '?' in place of the character.
        Assert.Equal(Util.md5("?"), Util.MD5Encrypt("é"));
        Assert.NotEqual(Util.md5("é"), Util.MD5Encrypt("é"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5bytes("abc"u8.ToArray()));
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file("/nonexistent/quaysong/file"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Equal("YWJj", Util.Base64Encode("abc"));
    }

    [Fact]
    public void Conversions()
    {
        Assert.Equal(3.14f, Util.Float("3.14159"));
        Assert.Equal(2.12f, Util.Float(2.125)); // ties to even
        Assert.Equal(42, Util.Int("42"));
        Assert.Equal(7_000_000_000L, Util.Long("7000000000"));
        for (int i = 0; i < 200; i++)
        {
            var r = Util.Random(3, 5);
            Assert.InRange(r, 3, 4);
            Assert.InRange(Util.Random(1f, 2f), 1f, 2f);
        }
        Assert.InRange(Util.GetTime(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5000);
    }

    [Fact]
    public void FilesWrittenTwoFoldersDeep()
    {
        if (OperatingSystem.IsWindows()) return; // the Windows desktop keeps its "c:/" helper folder
        using var host = new FrameworkHost();
        Assert.Equal(DataFolders.Normalise(host.DataFolder) + "/quaysong/Android/", Util.DataPath);
        Assert.Equal(DataFolders.Normalise(host.DataFolder) + "/Android/", AppConst.PersistentDataPath);
        Assert.Equal(DataFolders.Normalise(host.ContentFolder) + "/Android/", AppConst.StreamPath);
        Assert.Equal(AppConst.StreamPath, Util.AppContentPath());
        Assert.Equal("file://" + AppConst.StreamPath, Util.GetOriginalPath());
        Util.WriteFileToDataPath("a/b/c.txt", "héllo");
        Assert.True(Util.IsFileExist("a/b/c.txt"));
        Assert.Equal("héllo", Util.ReadFileFromDataPath("a/b/c.txt"));
        Util.WriteFileToDataPath("a/b/c.txt", "x");
        Assert.Equal("x", Util.GetFileText(Util.DataPath + "a/b/c.txt"));
        Assert.Null(Util.ReadFileFromDataPath("missing.txt"));
        Assert.False(Util.IsExracted());
    }
}
