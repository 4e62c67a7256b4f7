namespace Quaysong.Framework.Scripting;

/// <summary>
/// Cuts a fresh state's standard library down to <see cref="LuaLibraries.Sandboxed"/>. Runs once,
/// after the binding runtime took what it needs (the traceback handler, the loaders), so nothing
/// the scripts can reach leads back to a file, a process or native code.
/// </summary>
internal static class LuaSandbox
{
    private const string Chunk = """
        local G, select, rawload = _G, select, load
        local package, loaded = package, package.loaded
        local os, debug = os, debug

        local safe_os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        local safe_debug = { traceback = debug.traceback }
        G.os, loaded.os = safe_os, safe_os
        G.debug, loaded.debug = safe_debug, safe_debug
        G.io, loaded.io = nil, nil
        G.loadfile = nil

        -- Text chunks only; an explicit environment (even nil) is passed on as given.
        G.load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end

        -- require: preloaded modules and the framework's loader (inserted second), nothing from the file system.
        local searchers = package.searchers
        for i = #searchers, 3, -1 do searchers[i] = nil end
        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = "", ""
        """;

    public static void Apply(LuaState state) => state.DoString(Chunk, "sandbox");
}
