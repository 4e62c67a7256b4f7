using System.Reflection;
using System.Text;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// Writes the definition file an editor with Lua language support reads to complete and check the
/// scripts: every exported class with <c>---@class</c>, its fields and properties with
/// <c>---@field</c>, its methods with <c>---@param</c>/<c>---@return</c> and one
/// <c>---@overload</c> per further overload, every exported enumeration, and the globals the host
/// adds (print, the task helpers, pb, cjson, ClassMembers, Util.Dump). Read from the same export
/// list the binding generator reads, so it names what the scripts can call.
/// </summary>
public static class LuaDefinitions
{
    /// <summary>The file's name inside the definitions folder.</summary>
    public const string FileName = "quaysong.lua";

    /// <summary>The definitions folder below the game's sources.</summary>
    public const string FolderName = "lua-definitions";

    private const string Globals = """
        ---@meta
        -- Generated from the list of exported classes: do not edit (quaysong-tools lua-definitions).

        ---Writes its arguments on one line of the log: objects through __tostring, tables expanded two levels.
        ---@param ... any
        function print(...) end

        ---True when the value is nil or a destroyed engine object.
        ---@param value any
        ---@return boolean
        function IsNull(value) end

        ---The runtime type of an exported class (or of its name).
        ---@param class table|string
        ---@return System.Type
        function typeof(class) end

        ---What the scripts may call on an exported class, sorted; nil for an unknown class.
        ---@param class table|string
        ---@return string[]|nil
        function ClassMembers(class) end

        ---Runs f(...) as a task on the host; it may wait with the functions below.
        ---@param f fun(...)
        ---@param ... any
        ---@return thread
        function StartCoroutine(f, ...) end

        ---@param co thread
        function StopCoroutine(co) end

        ---Waits this many seconds of game time (inside a task).
        ---@param seconds number
        function WaitSeconds(seconds) end

        ---Waits for the next physics step (inside a task).
        function WaitPhysicsStep() end

        ---Waits for the end of the frame (inside a task).
        function WaitFrameEnd() end

        ---Waits a frame, or until an engine wait object or task is done (inside a task).
        ---@param o any
        function Yield(o) end

        ---A script coroutine function as an engine task.
        ---@param f fun()
        ---@return any
        function WrapLuaCoroutine(f) end

        ---@class System.Type

        """;

    /// <summary>The whole file.</summary>
    public static string Generate()
    {
        var exports = typeof(LuaBindings).GetCustomAttributes<LuaExportAttribute>().OrderBy(e => LuaName(e), StringComparer.Ordinal).ToList();
        var exported = exports.Select(e => e.Type).ToHashSet();
        var sb = new StringBuilder(Globals.Replace("\r\n", "\n"));
        var namespaces = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var export in exports)
        {
            string name = LuaName(export);
            int dot = name.LastIndexOf('.');
            if (dot > 0) for (int i = name.IndexOf('.'); i > 0; i = name.IndexOf('.', i + 1)) namespaces.Add(name[..i]);
            sb.Append('\n');
            if (export.Type.IsEnum) WriteEnum(sb, export.Type, name);
            else WriteClass(sb, export, name, exported);
        }
        var ns = new StringBuilder();
        foreach (var n in namespaces) ns.Append(n).Append(" = ").Append(n).Append(" or {}\n");
        return sb.ToString().Replace("---@class System.Type\n", "---@class System.Type\n\n" + ns, StringComparison.Ordinal);
    }

    /// <summary>Writes the file into <paramref name="folder"/> when its content changed; true when it wrote.</summary>
    public static bool WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var text = Generate();
        if (File.Exists(path) && File.ReadAllText(path) == text) return false;
        // Beside, then moved over: two builds at once never leave half a file.
        var temp = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        return true;
    }

    private static string LuaName(LuaExportAttribute e) => e.Name ?? (string.IsNullOrEmpty(e.Type.Namespace) || e.Type.Namespace.StartsWith("Quaysong", StringComparison.Ordinal) ? e.Type.Name : e.Type.Namespace + "." + e.Type.Name);

    private static void WriteEnum(StringBuilder sb, Type type, string name)
    {
        sb.Append("---@enum ").Append(name).Append('\n').Append(name).Append(" = {\n");
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            sb.Append("    ").Append(field.Name).Append(" = ").Append(Convert.ToInt64(field.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("}\n");
    }

    private static void WriteClass(StringBuilder sb, LuaExportAttribute export, string name, HashSet<Type> exported)
    {
        var type = export.Type;
        var excluded = new HashSet<string>(export.Exclude ?? [], StringComparer.Ordinal);
        bool Shown(MemberInfo m) => IsLuaName(m.Name) && !excluded.Contains(m.Name) && m.GetCustomAttribute<LuaIgnoreAttribute>() is null && m.GetCustomAttribute<ObsoleteAttribute>() is null;
        var baseType = type.BaseType is { } b && exported.Contains(b) ? b : null;
        sb.Append("---@class ").Append(name);
        if (baseType is not null) sb.Append(" : ").Append(TypeName(baseType, exported));
        sb.Append('\n');
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var p in type.GetProperties(Declared).Where(p => p.GetIndexParameters().Length == 0 && Shown(p)).OrderBy(p => p.Name, StringComparer.Ordinal))
            sb.Append("---@field ").Append(p.Name).Append(' ').Append(TypeName(p.PropertyType, exported)).Append('\n');
        foreach (var f in type.GetFields(Declared).Where(f => !f.IsSpecialName && Shown(f)).OrderBy(f => f.Name, StringComparer.Ordinal))
            sb.Append("---@field ").Append(f.Name).Append(' ').Append(TypeName(f.FieldType, exported)).Append('\n');
        sb.Append(name).Append(" = {}\n");

        var ctors = type.IsAbstract ? [] : type.GetConstructors().Where(c => c.GetCustomAttribute<LuaIgnoreAttribute>() is null).ToArray();
        if (ctors.Length > 0) WriteFunction(sb, name, "New", ctors.Select(c => (c.GetParameters(), type)).ToList(), isStatic: true, exported);
        var methods = type.GetMethods(Declared)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Shown(m) && m.DeclaringType == type && m.GetBaseDefinition().DeclaringType == type)
            .GroupBy(m => (m.Name, m.IsStatic))
            .OrderBy(g => g.Key.Name, StringComparer.Ordinal);
        foreach (var group in methods)
            WriteFunction(sb, name, group.Key.Name, group.Select(m => (m.GetParameters(), m.ReturnType)).OrderBy(o => o.Item1.Length).ToList(), group.Key.IsStatic, exported);
    }

    private static void WriteFunction(StringBuilder sb, string owner, string method, List<(ParameterInfo[] Parameters, Type Return)> overloads, bool isStatic, HashSet<Type> exported)
    {
        var (first, returns) = overloads[0];
        foreach (var p in first) sb.Append("---@param ").Append(ParamName(p)).Append(' ').Append(TypeName(p.ParameterType, exported)).Append(p.IsOptional ? "?" : "").Append('\n');
        if (returns != typeof(void)) sb.Append("---@return ").Append(TypeName(returns, exported)).Append('\n');
        foreach (var (parameters, ret) in overloads.Skip(1))
        {
            sb.Append("---@overload fun(");
            if (!isStatic) sb.Append("self: ").Append(owner).Append(parameters.Length > 0 ? ", " : "");
            sb.Append(string.Join(", ", parameters.Select(p => ParamName(p) + (p.IsOptional ? "?" : "") + ": " + TypeName(p.ParameterType, exported))));
            sb.Append(')');
            if (ret != typeof(void)) sb.Append(": ").Append(TypeName(ret, exported));
            sb.Append('\n');
        }
        sb.Append("function ").Append(owner).Append(isStatic ? '.' : ':').Append(method).Append('(')
          .Append(string.Join(", ", first.Select(ParamName))).Append(") end\n");
    }

    // Compiler-made members (a record's "<Clone>$") have no name a script could write.
    private static bool IsLuaName(string name) =>
        name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !s_luaKeywords.Contains(name);

    private static readonly HashSet<string> s_luaKeywords = ["and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while"];

    private static string ParamName(ParameterInfo p)
    {
        string n = p.Name is { Length: > 0 } name ? name : "arg" + p.Position;
        return s_luaKeywords.Contains(n) ? n + "_" : n;
    }

    private static string TypeName(Type t, HashSet<Type> exported)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner, exported) + "?";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char)) return "string";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return "integer";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t == typeof(void)) return "nil";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(Type)) return "System.Type";
        if (t == typeof(byte[])) return "string";
        if (t.IsArray) return TypeName(t.GetElementType()!, exported) + "[]";
        if (t == typeof(System.Numerics.Vector2)) return "Vector2";
        if (t == typeof(System.Numerics.Vector3)) return "Vector3";
        if (t == typeof(System.Numerics.Vector4)) return "Vector4";
        if (t == typeof(System.Numerics.Quaternion)) return "Quaternion";
        if (exported.Contains(t))
        {
            var e = typeof(LuaBindings).GetCustomAttributes<LuaExportAttribute>().First(a => a.Type == t);
            return LuaName(e);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var g && (g == typeof(List<>) || g == typeof(IReadOnlyList<>) || g == typeof(IList<>) || g == typeof(IEnumerable<>)))
            return TypeName(t.GetGenericArguments()[0], exported) + "[]";
        return "any";
    }
}
