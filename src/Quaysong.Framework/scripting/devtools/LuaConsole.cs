using System.Text;
using Quaysong.Framework.Scripting;
using static Quaysong.Framework.Scripting.LuaApi;

namespace GameLogic;

/// <summary>
/// Runs one line of Lua typed at the developer console in the game's state and says what came of
/// it: the results (tables expanded), what the line printed, or the error. An expression is tried
/// first ("return " + line), then a statement. Nothing of a failed line stays on the stack.
/// </summary>
public static class LuaConsole
{
    /// <summary>How deep results are expanded.</summary>
    public const int ResultDepth = 3;

    /// <summary>The longest line run (the network console refuses longer ones).</summary>
    public const int MaxLineLength = 8192;

    public static string Execute(LuaState state, string line)
    {
        line = line.Trim();
        if (line.Length == 0) return "";
        if (line.Length > MaxLineLength) return "error: the line is longer than " + MaxLineLength + " characters";
        if (line.StartsWith('=')) line = line[1..]; // "=expr", as the standalone interpreter allows
        var printed = new StringBuilder();
        var sink = state.Print;
        state.Print = text => { printed.AppendLine(text); sink?.Invoke(text); if (sink is null) GameCore.BaseLogger.LogL(text); };
        try
        {
            string result = Run(state, line);
            return printed.Length == 0 ? result : result.Length == 0 ? printed.ToString().TrimEnd() : printed + result;
        }
        finally
        {
            state.Print = sink;
        }
    }

    private static string Run(LuaState state, string line)
    {
        IntPtr L = state.L;
        int top = lua_gettop(L);
        try
        {
            state.PushTraceback();
            try
            {
                state.LoadBuffer(Encoding.UTF8.GetBytes("return " + line), "console");
            }
            catch (LuaException)
            {
                try { state.LoadBuffer(Encoding.UTF8.GetBytes(line), "console"); }
                catch (LuaException e) { return "error: " + e.LuaMessage; }
            }
            if (lua_pcall(L, 0, LUA_MULTRET, top + 1) != LUA_OK)
            {
                var error = LuaState.MakeException(LuaStack.ToStringAt(L, -1) ?? "(error object is not a string)");
                return "error: " + error.LuaMessage + (error.LuaTraceback is { } tb ? "\n" + tb : "");
            }
            int n = lua_gettop(L) - (top + 1);
            var sb = new StringBuilder();
            for (int i = 0; i < n; i++)
            {
                if (i > 0) sb.Append('\t');
                sb.Append(LuaValueText.Format(L, top + 2 + i, ResultDepth));
            }
            return sb.ToString();
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
