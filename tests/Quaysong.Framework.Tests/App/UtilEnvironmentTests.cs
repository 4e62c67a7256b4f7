using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

public class UtilEnvironmentTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose()
    {
        Util.packGameVersion = null;
        Application.OverrideNetworkAccess(null);
        _host.Dispose();
    }

    // The request completes on a worker thread; frames run until its completion is seen.
    private bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            _host.Step();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void LocalPlatformVersionIsReadInsideTheCall()
    {
        Util.WriteFileToDataPath("Platform/version.txt", "  1.4.2 \nignored");
        Assert.Equal("1.4.2", Util.GetPlatformVersion());
    }

    [Fact]
    public void PackagedPlatformVersionArrivesForALaterCall()
    {
        Directory.CreateDirectory(AppConst.StreamPath + "Platform");
        File.WriteAllText(AppConst.StreamPath + "Platform/version.txt", "2.0.0\n");
        Assert.Null(Util.GetPlatformVersion());
        Assert.True(WaitFor(() => Util.packGameVersion is not null));
        Assert.Equal("2.0.0", Util.packGameVersion);
    }

    [Fact]
    public void OutsideBundleModeThePackagedVersionIsReadThroughAnAddressThatOpens()
    {
        using var editor = new FrameworkHost(new Dictionary<string, string> { [Quaysong.Framework.Platform.SettingKeys.EditorMode] = "true" });
        var root = Util.AppRootPath();
        Directory.CreateDirectory(root + "Platform");
        File.WriteAllText(root + "Platform/version.txt", "3.1.0\n");
        if (!OperatingSystem.IsWindows())
        {
            Assert.StartsWith("file:///", Util.GetOriginalPath());
            Assert.DoesNotContain("file:////", Util.GetOriginalPath());
            Assert.DoesNotContain("file:////", Util.GetRelativePath());
        }
        Assert.Equal(Path.GetFullPath(root), new Uri(Util.GetOriginalPath()).LocalPath);
        Assert.Equal(Path.GetFullPath(Util.DataPath), new Uri(Util.GetRelativePath()).LocalPath);

        Assert.Null(Util.GetPlatformVersion());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Util.packGameVersion is null && DateTime.UtcNow < deadline)
        {
            editor.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("3.1.0", Util.packGameVersion);
    }

    [Fact]
    public void MissingPlatformVersionIsLoggedAndKeepsThePreviousValue()
    {
        Util.packGameVersion = "0.9";
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t == LogSeverity.Error) errors.Add(m); };
        Util.GetPlatformVersion();
        Assert.True(WaitFor(() => errors.Count > 0));
        Assert.Equal("0.9", Util.packGameVersion);
        Assert.Single(errors, e => e.StartsWith("File Platform/version.txt no exist in file://", StringComparison.Ordinal) && e.EndsWith(",Please check it.", StringComparison.Ordinal));
    }

    [Fact]
    public void ReachabilityAndChildren()
    {
        Application.OverrideNetworkAccess(NetworkAccess.CarrierData);
        Assert.True(Util.NetAvailable);
        Assert.False(Util.IsWifi);
        Application.OverrideNetworkAccess(NetworkAccess.LocalNetwork);
        Assert.True(Util.IsWifi);
        Application.OverrideNetworkAccess(NetworkAccess.Offline);
        Assert.False(Util.NetAvailable);

        var parent = new GameObject("p");
        for (int i = 0; i < 3; i++) new GameObject("c" + i).transform.SetParent(parent.transform);
        Util.ClearChild(parent);
        Assert.Equal(0, parent.transform.childCount);
        Util.ClearChild(null);
    }
}
