namespace ResUpdate;

/// <summary>What was wrong with the data folder when a file could not be written there.</summary>
public enum StorageFault
{
    None = 0,

    /// <summary>No space left on the device (or over the user's quota).</summary>
    Full = 1,

    /// <summary>The folder cannot be written (read-only file system, no permission).</summary>
    NotWritable = 2,
}

/// <summary>Tells a storage fault from any other I/O error, so the player is not told to check the network.</summary>
public static class StorageErrors
{
    // errno values (Linux; macOS shares all but the quota one) and Win32 error codes.
    private const int ENOSPC = 28, EDQUOT_LINUX = 122, EDQUOT_MAC = 69, EROFS = 30, EACCES = 13, EPERM = 1;
    private const int ERROR_DISK_FULL = 112, ERROR_HANDLE_DISK_FULL = 39, ERROR_WRITE_PROTECT = 19, ERROR_ACCESS_DENIED = 5;

    public static StorageFault Classify(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is UnauthorizedAccessException) return StorageFault.NotWritable;
            if (e is not IOException io) continue;
            var fault = OperatingSystem.IsWindows() ? FromWin32(io.HResult) : FromErrno(io.HResult);
            if (fault != StorageFault.None) return fault;
        }
        return StorageFault.None;
    }

    private static StorageFault FromErrno(int code)
    {
        if (code == ENOSPC || (OperatingSystem.IsMacOS() ? code == EDQUOT_MAC : code == EDQUOT_LINUX)) return StorageFault.Full;
        if (code is EROFS or EACCES or EPERM) return StorageFault.NotWritable;
        return StorageFault.None;
    }

    private static StorageFault FromWin32(int hresult)
    {
        if (((uint)hresult & 0xFFFF0000) != 0x80070000) return StorageFault.None;
        int code = hresult & 0xFFFF;
        if (code is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL) return StorageFault.Full;
        if (code is ERROR_WRITE_PROTECT or ERROR_ACCESS_DENIED) return StorageFault.NotWritable;
        return StorageFault.None;
    }
}
