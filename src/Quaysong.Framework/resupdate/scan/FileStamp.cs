using System.Runtime.InteropServices;

namespace ResUpdate;

/// <summary>
/// What the file system says about a file without reading it: length, modification and status-change
/// times (nanoseconds since 1970) and identity (inode and device). Any write through the file system
/// moves the status-change time, which no program can set back, so a file edited in place and then
/// given its old modification time still shows a new stamp.
/// </summary>
public readonly record struct FileStamp(long Size, long ModifiedNs, long ChangedNs, ulong Inode, ulong Device)
{
    /// <summary>Reads the stamp of a regular file; false when there is none (missing, not a file, unreadable).</summary>
    public static bool TryRead(string path, out FileStamp stamp)
    {
        if (OperatingSystem.IsLinux() && s_statx) return TryReadLinux(path, out stamp);
        return TryReadPortable(path, out stamp);
    }

    /// <summary>True when the stamps of this platform carry the status-change time and identity.</summary>
    public static bool HasIdentity => OperatingSystem.IsLinux() && s_statx;

    private static bool s_statx = OperatingSystem.IsLinux();

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7ff;
    private const ushort FileTypeMask = 0xF000;
    private const ushort RegularFile = 0x8000;

    private static unsafe bool TryReadLinux(string path, out FileStamp stamp)
    {
        stamp = default;
        StatxBuffer buffer;
        int rc;
        try
        {
            rc = Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxBasicStats, &buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without statx: fall back for the rest of the process.
            s_statx = false;
            return TryReadPortable(path, out stamp);
        }
        if (rc != 0 || (buffer.Mode & FileTypeMask) != RegularFile) return false;
        stamp = new FileStamp(
            (long)buffer.Size,
            buffer.MtimeSec * 1_000_000_000L + buffer.MtimeNsec,
            buffer.CtimeSec * 1_000_000_000L + buffer.CtimeNsec,
            buffer.Ino,
            ((ulong)buffer.DevMajor << 32) | buffer.DevMinor);
        return true;
    }

    // Elsewhere: length and modification time only (no identity, no status-change time).
    private static bool TryReadPortable(string path, out FileStamp stamp)
    {
        stamp = default;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            long ns = (info.LastWriteTimeUtc - DateTime.UnixEpoch).Ticks * 100;
            stamp = new FileStamp(info.Length, ns, ns, 0, 0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = false)]
    private static extern unsafe int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, StatxBuffer* buffer);

    // struct statx: the same layout on every Linux architecture (256 bytes).
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Ino;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(96)] public long CtimeSec;
        [FieldOffset(104)] public uint CtimeNsec;
        [FieldOffset(112)] public long MtimeSec;
        [FieldOffset(120)] public uint MtimeNsec;
        [FieldOffset(136)] public uint DevMajor;
        [FieldOffset(140)] public uint DevMinor;
    }
}
