/*
 * Checks that LogConsole keeps its log within a current and a previous file, however much is
 * written. Its settings are static, so Dispose restores them, after closing the file and before
 * deleting the folder.
 */
using Quaysong.Engine;

namespace Quaysong.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("qs-log-").FullName;

    public void Dispose()
    {
        LogConsole.CloseFile();
        LogConsole.MaxFileBytes = 5L * 1024 * 1024;
        LogConsole.WriteToTerminal = true;
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void The_log_file_is_bounded_to_two_files()
    {
        var path = Path.Combine(_folder, "client.log");
        File.WriteAllText(path, new string('x', 3000) + "\n");   // an earlier run's lines count too
        LogConsole.WriteToTerminal = false;
        LogConsole.MaxFileBytes = 8 * 1024;
        LogConsole.OpenFile(path);

        // At over 60 characters a line this writes more than 120,000 bytes, enough to fill the 8
        // KiB limit many times.
        for (int i = 0; i < 2000; i++) Debug.Log("line " + i + " " + new string('y', 60));

        var files = Directory.GetFiles(_folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "client.log", "client.log" + LogConsole.PreviousFileSuffix }, files);
        Assert.InRange(new FileInfo(path).Length, 1, 8 * 1024);
        // The previous file may pass the limit by the line that filled it, hence the extra 200
        // bytes.
        Assert.InRange(new FileInfo(path + LogConsole.PreviousFileSuffix).Length, 8 * 1024, 8 * 1024 + 200);
        Assert.EndsWith("line 1999 " + new string('y', 60), File.ReadAllLines(path).Last());
    }
}
