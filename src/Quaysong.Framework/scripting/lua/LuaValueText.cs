using System.Text;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// A Lua value as a developer reads it: through its <c>__tostring</c> (an object as its name and
/// type, a vector as its components), tables expanded to a bounded depth with cycles marked,
/// everything on one line. Raw reads only, so walking a table never runs script code except
/// <c>__tostring</c>, which runs protected.
/// </summary>
public static unsafe class LuaValueText
{
    /// <summary>How deep print expands tables; <c>Util.Dump</c> goes deeper.</summary>
    public const int PrintDepth = 2;

    public const int DumpDepth = 8;

    /// <summary>Entries shown per table before "…".</summary>
    public const int MaxEntries = 40;

    // Named entries read before sorting; a table with more shows "…".
    private const int MaxCollected = 1000;

    /// <summary>Adds <c>Util.Dump(value [, depth])</c>: logs the value expanded <see cref="DumpDepth"/> levels deep (or <c>depth</c>) and returns the text.</summary>
    internal static void RegisterDump(LuaState s)
    {
        IntPtr L = s.L;
        int top = lua_gettop(L);
        PushGlobals(L);
        PushUtf8(L, "Util"u8);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            PushUtf8(L, "Dump"u8);
            lua_pushcfunction(L, &Dump);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Dump(IntPtr L)
    {
        try
        {
            int depth = lua_type(L, 2) == LUA_TNUMBER ? (int)Math.Clamp(lua_tointegerx(L, 2, null), 0, 64) : DumpDepth;
            string text = Format(L, 1, depth);
            var state = LuaState.Get(L);
            if (state.Print is { } sink) sink(text);
            else GameCore.BaseLogger.LogL(text);
            LuaStack.PushString(L, text);
            return 1;
        }
        catch (Exception e)
        {
            // Never an exception out of an entry point; the text says what went wrong.
            LuaStack.PushString(L, "(Util.Dump failed: " + e.Message + ")");
            return 1;
        }
    }

    public static string Format(IntPtr L, int index, int depth)
    {
        var sb = new StringBuilder();
        Append(sb, L, lua_absindex(L, index), depth, new HashSet<IntPtr>());
        return sb.ToString();
    }

    public static void Append(StringBuilder sb, IntPtr L, int i, int depth, HashSet<IntPtr> seen)
    {
        if (lua_checkstack(L, 6) == 0) { sb.Append("…"); return; }
        int t = lua_type(L, i);
        switch (t)
        {
            case LUA_TNIL or LUA_TNONE: sb.Append("nil"); return;
            case LUA_TBOOLEAN: sb.Append(lua_toboolean(L, i) != 0 ? "true" : "false"); return;
            case LUA_TSTRING or LUA_TNUMBER:
                lua_pushvalue(L, i);
                sb.Append(LuaStack.ToStringAt(L, -1));
                lua_pop(L, 1);
                return;
        }
        if (TryMetaToString(L, i, out string? text)) { sb.Append(text); return; }
        if (t != LUA_TTABLE) { sb.Append(LuaState.TypeName(t)).Append(":0x").Append(((ulong)lua_topointer(L, i)).ToString("X")); return; }
        IntPtr p = (IntPtr)lua_topointer(L, i);
        if (seen.Contains(p)) { sb.Append("<cycle>"); return; }
        if (depth <= 0) { sb.Append(lua_rawlen(L, i) > 0 || HasEntries(L, i) ? "{…}" : "{}"); return; }
        seen.Add(p);
        AppendTable(sb, L, i, depth, seen);
        seen.Remove(p);
    }

    private static void AppendTable(StringBuilder sb, IntPtr L, int i, int depth, HashSet<IntPtr> seen)
    {
        sb.Append('{');
        int shown = 0;
        long n = (long)lua_rawlen(L, i);
        for (long k = 1; k <= n && shown < MaxEntries; k++, shown++)
        {
            if (shown > 0) sb.Append(", ");
            lua_rawgeti(L, i, k);
            Append(sb, L, lua_gettop(L), depth - 1, seen);
            lua_pop(L, 1);
        }
        // Named entries sorted by key, so the same table always reads the same.
        var named = new List<(string Key, string Text)>();
        bool more = false;
        lua_pushnil(L);
        while (lua_next(L, i) != 0)
        {
            // Array entries were shown above.
            if (lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) is var key && key >= 1 && key <= n) { lua_pop(L, 1); continue; }
            if (named.Count == MaxCollected) { more = true; lua_pop(L, 2); break; }
            var k = new StringBuilder();
            AppendKey(k, L, lua_gettop(L) - 1, seen);
            var v = new StringBuilder();
            Append(v, L, lua_gettop(L), depth - 1, seen);
            named.Add((k.ToString(), v.ToString()));
            lua_pop(L, 1);
        }
        named.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var (k, v) in named)
        {
            if (shown == MaxEntries) { more = true; break; }
            if (shown > 0) sb.Append(", ");
            sb.Append(k).Append(" = ").Append(v);
            shown++;
        }
        if (more) sb.Append(", …");
        sb.Append('}');
    }

    private static void AppendKey(StringBuilder sb, IntPtr L, int k, HashSet<IntPtr> seen)
    {
        if (lua_type(L, k) == LUA_TSTRING)
        {
            string s = LuaStack.ToStringAt(L, k) ?? "";
            if (IsName(s)) { sb.Append(s); return; }
            sb.Append("[\"").Append(s.Replace("\"", "\\\"")).Append("\"]");
            return;
        }
        sb.Append('[');
        Append(sb, L, k, 0, seen);
        sb.Append(']');
    }

    private static bool IsName(string s)
    {
        if (s.Length == 0 || char.IsDigit(s[0])) return false;
        foreach (char c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    private static bool HasEntries(IntPtr L, int i)
    {
        lua_pushnil(L);
        if (lua_next(L, i) == 0) return false;
        lua_pop(L, 2);
        return true;
    }

    // The value's __tostring, called protected; false when it has none.
    private static bool TryMetaToString(IntPtr L, int i, out string? text)
    {
        text = null;
        if (lua_getmetatable(L, i) == 0) return false;
        PushUtf8(L, "__tostring"u8);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 2); return false; }
        lua_remove(L, -2);
        lua_pushvalue(L, i);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            text = "(__tostring failed: " + LuaStack.ToStringAt(L, -1) + ")";
            lua_pop(L, 1);
            return true;
        }
        text = lua_type(L, -1) == LUA_TSTRING || lua_type(L, -1) == LUA_TNUMBER ? LuaStack.ToStringAt(L, -1) : "(__tostring gave a " + LuaState.TypeName(lua_type(L, -1)) + ")";
        lua_pop(L, 1);
        return true;
    }
}
