using Quaysong.Framework.Scripting.Modules;

namespace GameLogic;

/// <summary>
/// One protocol schema built ahead on a worker thread. It is taken only for the same file, still of
/// the length and modification time it had when read; anything else (another file, a changed file,
/// a schema that does not build) leaves the caller to load the file itself, which reports errors.
/// </summary>
internal static class ProtoSchemaPreparation
{
    private sealed record Pending(string Path, long Length, DateTime Modified, Task<LuaPb.PreparedSchema> Built);

    private static Pending? s_pending;

    public static void Start(string? path)
    {
        if (path is null) return;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            // Started again once the resources are final: the same file, unchanged, is already being built.
            if (Volatile.Read(ref s_pending) is { } current && current.Path == path && current.Length == info.Length && current.Modified == info.LastWriteTimeUtc) return;
            var bytes = File.ReadAllBytes(path);
            // The stamp is read with the bytes: a later change makes the prepared schema unusable.
            var pending = new Pending(path, bytes.LongLength, info.LastWriteTimeUtc, Task.Run(() => LuaPb.Prepare(bytes)));
            Volatile.Write(ref s_pending, info.Length == bytes.LongLength ? pending : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Volatile.Write(ref s_pending, null);
        }
    }

    /// <summary>The schema prepared from <paramref name="path"/> if it is still that file's; waits for the build to end.</summary>
    public static LuaPb.PreparedSchema? Take(string path)
    {
        var pending = Interlocked.Exchange(ref s_pending, null);
        if (pending is null || pending.Path != path) return null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != pending.Length || info.LastWriteTimeUtc != pending.Modified) return null;
            return pending.Built.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
