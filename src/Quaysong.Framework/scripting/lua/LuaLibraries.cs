namespace Quaysong.Framework.Scripting;

/// <summary>Which parts of Lua's standard library a state offers its scripts.</summary>
public enum LuaLibraries
{
    /// <summary>
    /// What a game script needs and nothing that reaches the machine: base (with <c>load</c> of
    /// text chunks only, no <c>loadfile</c>), coroutine, table, string, math, utf8; <c>os.time</c>,
    /// <c>os.clock</c>, <c>os.date</c>, <c>os.difftime</c>; <c>debug.traceback</c>; <c>require</c>
    /// and <c>dofile</c> through the framework's loader only. No <c>io</c>, no native modules, no
    /// precompiled chunks. Scripts come from the content server, so this is the shipped default.
    /// </summary>
    Sandboxed = 0,

    /// <summary>The whole standard library and precompiled chunks, for development tools (the profiler needs <c>debug</c>).</summary>
    Full = 1,
}
