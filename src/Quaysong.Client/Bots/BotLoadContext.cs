using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Quaysong.Client.Bots;

/// <summary>
/// One bot's copy of our own assemblies, so each bot has its own engine host, managers and Lua
/// state (their state is static per process, and so per load context). The runtime and the
/// libraries we depend on are shared with the fleet: they hold no per-client state, and only
/// runtime types (strings, numbers, delegates) cross between a bot and the fleet.
/// </summary>
public sealed class BotLoadContext(string name, string folder) : AssemblyLoadContext(name, isCollectible: false)
{
    /// <summary>Our assemblies' names begin with it ("quaysong" is the client, "Quaysong.Engine" the engine).</summary>
    public const string OwnAssemblyPrefix = "quaysong";

    public static bool IsOwnCode(AssemblyName assembly) =>
        assembly.Name is { } n && n.StartsWith(OwnAssemblyPrefix, StringComparison.OrdinalIgnoreCase);

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (!IsOwnCode(assemblyName)) return null;
        var path = Path.Combine(folder, assemblyName.Name + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }

    // Native libraries (Lua, Skia) are found where the fleet's own assemblies find them; the
    // system loads each once per process.
    protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) =>
        NativeLibrary.TryLoad(unmanagedDllName, typeof(BotLoadContext).Assembly, null, out var handle) ? handle : IntPtr.Zero;
}
