using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>
/// Reloads a changed Lua module in place. The new chunk runs and its table becomes the module (the
/// global named like the file, e.g. <c>LoginPanel</c> for "Logic/LoginPanel", and its entry in
/// <c>package.loaded</c>), carrying the old table's data fields over, so the state survives and the
/// new functions (which see the new table through their upvalues, <c>local this = LoginPanel</c>)
/// find it. The old table, still held by listeners and other modules, gets the new functions, so
/// those references run the new code too. Then <c>Module.OnReload()</c> runs when the module defines
/// it, so a stateful module can redo what its file did once. A chunk that does not compile or
/// raises leaves the old module as it was.
/// </summary>
public sealed class ScriptReloader : IDisposable
{
    private const string HelperChunk = """
        local load, xpcall, rawget, rawset, type, pairs, error = load, xpcall, rawget, rawset, type, pairs, error
        local traceback = debug and debug.traceback or function(m) return m end
        local loaded = package and package.loaded or {}
        -- The new table becomes the module; it takes the old one's data, and the old one (held by
        -- listeners and other modules) takes the new functions, which work on the new table.
        local function carry(old, new)
          if type(old) ~= "table" or type(new) ~= "table" or old == new then return new end
          for k, v in pairs(old) do
            if type(v) ~= "function" then rawset(new, k, v) end
          end
          for k, v in pairs(new) do
            if type(v) == "function" then rawset(old, k, v) end
          end
          return new
        end
        return function(module, source, chunkname)
          local fn, err = load(source, "@" .. chunkname)
          if not fn then return false, err end
          local short = module:match("([^/%.]+)$")
          local key = loaded[module] ~= nil and module or module:gsub("/", ".")
          local oldG, oldL = rawget(_G, short), loaded[key]
          local ok, res = xpcall(fn, traceback)
          if not ok then
            rawset(_G, short, oldG)
            loaded[key] = oldL
            error(res, 0)
          end
          local kept
          if type(oldL) == "table" then
            kept = carry(oldL, res ~= nil and res or loaded[key])
            loaded[key] = kept
          end
          if type(oldG) == "table" then
            local g = rawget(_G, short)
            if g == oldG and kept ~= nil and oldL == oldG then g = kept end
            g = carry(oldG, g)
            rawset(_G, short, g)
            kept = kept or g
          end
          if type(kept) == "table" and type(rawget(kept, "OnReload")) == "function" then kept.OnReload() end
          return true
        end
        """;

    private readonly LuaState _state;
    private LuaFunction? _helper;

    public ScriptReloader(LuaState state) => _state = state;

    /// <summary>The state this reloader works on (a restart makes a new one).</summary>
    public LuaState State => _state;

    /// <summary>Reloads <paramref name="module"/> ("Logic/LoginPanel") from its source; throws <see cref="LuaException"/> when it does not compile or raises.</summary>
    public void Reload(string module, string source)
    {
        _helper ??= _state.DoString(HelperChunk, "reloader")[0] as LuaFunction
            ?? throw new InvalidOperationException("the reload helper did not load");
        if (source.Length > 0 && source[0] == '\uFEFF') source = source[1..];
        var r = _helper.LazyCall(module, source, module + ".lua");
        if (r.Length > 0 && r[0] is false) throw new LuaException(r.Length > 1 ? r[1]?.ToString() ?? "does not compile" : "does not compile");
    }

    public void Dispose()
    {
        _helper?.Dispose();
        _helper = null;
    }
}
