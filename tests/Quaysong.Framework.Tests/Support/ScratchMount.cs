using System.Diagnostics;

namespace Quaysong.Framework.Tests.Support;

/// <summary>
/// A small tmpfs mounted over a folder (full after a few KiB, or read-only), where the machine allows
/// it (Linux, as root); <see cref="TryMount"/> gives null elsewhere and the test has nothing to check.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    private readonly string _folder;

    private ScratchMount(string folder) => _folder = folder;

    public static ScratchMount? TryMount(string folder, int kibibytes, bool readOnly = false)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        Directory.CreateDirectory(folder);
        var options = "size=" + kibibytes + "k,mode=0777" + (readOnly ? ",ro" : "");
        return Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder) ? new ScratchMount(folder) : null;
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose() => Run("umount", "-l", _folder);
}
