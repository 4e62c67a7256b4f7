using System.Runtime.InteropServices;

namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>
/// Hands the C heap's free pages back to the system after the renderer freed a lot at once (a
/// screen's pictures). The software GL driver and the window library keep picture copies in the C
/// heap, whose allocator keeps freed pages resident until asked. The trim runs on a pool thread,
/// never on the frame; where the C library has no such call (not glibc) nothing happens.
/// </summary>
internal static partial class NativeHeapTrim
{
    /// <summary>Freed bytes from which a trim is worth its walk over the heap.</summary>
    public const long WorthFrom = 1 << 20;

    private static int s_unavailable;
    private static int s_running;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Asks for a trim once <paramref name="freedBytes"/> reaches <see cref="WorthFrom"/>.</summary>
    public static void AfterFreeing(long freedBytes)
    {
        if (freedBytes < WorthFrom || !OperatingSystem.IsLinux() || Volatile.Read(ref s_unavailable) != 0) return;
        if (Interlocked.Exchange(ref s_running, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { Volatile.Write(ref s_unavailable, 1); }
            finally { Volatile.Write(ref s_running, 0); }
        }, null);
    }
}
