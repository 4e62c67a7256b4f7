namespace Quaysong.Framework.Scripting;

/// <summary>An error raised by Lua code: the Lua message and, when known, the traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string? traceback = null)
        : base(traceback is null ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    /// <summary>The error value's text as Lua saw it (with its position prefix).</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or null when no traceback was taken.</summary>
    public string? LuaTraceback { get; }
}

/// <summary>A bad argument or receiver found by a binding entry point; it becomes a Lua error.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
