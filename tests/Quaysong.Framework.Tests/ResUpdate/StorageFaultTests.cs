/*
 * Checks how storage failures surface: StorageErrors.Classify turns an exception into a
 * StorageFault, and a failed RunPass carries that value in param beside its state. The
 * classification test feeds in hand-made exceptions. The other two put a scratch mount over the
 * data folder and run a real pass, and they end early without asserting where TryMount returns
 * null.
 */
using Quaysong.Framework.Tests.Support;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

/// <summary>A full or read-only data folder is reported as such, with the cause in the log, and the pass after it completes.</summary>
public sealed class StorageFaultTests : IAsyncLifetime
{
    private UpdateScenario _s = null!;

    public async Task InitializeAsync() => _s = await UpdateScenario.StartAsync(waitMilliseconds: "3000");

    public Task DisposeAsync() => _s.DisposeAsync().AsTask();

    [Theory]
    [InlineData(28, StorageFault.Full)]         // ENOSPC
    [InlineData(30, StorageFault.NotWritable)]  // EROFS
    [InlineData(13, StorageFault.NotWritable)]  // EACCES
    [InlineData(5, StorageFault.None)]          // EIO: not the folder's fault as far as the player can tell
    public void Storage_errors_are_told_apart_from_other_ones(int errno, StorageFault expected)
    {
        // The numbers are Unix errno values, passed as the exception's HResult, and mean something
        // else on Windows.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, StorageErrors.Classify(new IOException("x", errno)));
        // The cause is also found in an inner exception, so wrapping an I/O error does not hide
        // the fault.
        Assert.Equal(expected, StorageErrors.Classify(new InvalidOperationException("wrapped", new IOException("x", errno))));
        Assert.Equal(StorageFault.NotWritable, StorageErrors.Classify(new UnauthorizedAccessException()));
        Assert.Equal(StorageFault.None, StorageErrors.Classify(new HttpRequestException("network")));
    }

    [Fact]
    public void A_full_data_folder_says_so_and_the_pass_after_freeing_space_completes()
    {
        var big = _s.Remote.Publish("lua/big.ferrox", 300_000, 1);
        _s.Remote.PublishCatalogue(new[] { ("lua/big.ferrox", big) });
        _s.PublishRemoteVersion();
        var data = _s.Data.TrimEnd('/');

        // The mount is disposed at the end of this block, so the second pass runs with space
        // again.
        using (var mount = ScratchMount.TryMount(data, 64))
        {
            if (mount is null) return;
            using var log = new LogCapture();
            var last = _s.RunPass();
            // The version files still fit here; the 300,000-byte resource does not, so the pass
            // fails at the resource stage.
            Assert.Equal(ResourcesUpdateState.UpdateResourcesFailed, last.state);
            Assert.Equal(StorageFault.Full, last.param);
            Assert.Contains(log.Texts("warning"), t => t.Contains("lua/big.ferrox", StringComparison.Ordinal) && t.Contains("Full", StringComparison.Ordinal));
            Assert.False(File.Exists(_s.Data + "lua/big.ferrox"));
        }

        Assert.Equal(ResourcesUpdateState.Success, _s.RunPass().state);
        Assert.Equal(big, File.ReadAllBytes(_s.Data + "lua/big.ferrox"));
    }

    [Fact]
    public void A_read_only_data_folder_says_so()
    {
        var a = _s.Remote.Publish("lua/a.ferrox", 3000, 1);
        _s.Remote.PublishCatalogue(new[] { ("lua/a.ferrox", a) });
        _s.PublishRemoteVersion();

        using var mount = ScratchMount.TryMount(_s.Data.TrimEnd('/'), 64, readOnly: true);
        if (mount is null) return;
        var last = _s.RunPass();
        // With nothing writable the pass already stops at the version files, before any resource.
        Assert.Equal(ResourcesUpdateState.DownLoadVersionFilesFailed, last.state);
        Assert.Equal(StorageFault.NotWritable, last.param);
    }
}
