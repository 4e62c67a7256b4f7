/*
 * Prepares a fresh Lua state for managed objects and registers the base types scripts see. Install
 * runs the embedded chunk once with the error sentinel and three raw callbacks, and keeps the
 * table it returns under RuntimeRef. An entry point reports failure by returning the sentinel and
 * a message; the Lua wrapper around it compares the first result with the sentinel and raises the
 * message from Lua code, so no Lua error unwinds through managed frames. B.class copies the
 * members of the base into each new class, so a base has to be registered before the classes that
 * derive from it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting;

/// <summary>
/// Installs the binding runtime into a fresh state: the Lua-side wrappers that raise the error
/// values of entry points, the class and enum builders, the object cache, print, IsNull and
/// typeof. Entry points here follow the same rule as generated ones: they never raise a Lua
/// error and never let an exception escape.
/// </summary>
internal static unsafe class LuaRuntime
{
    // The wrappers are the only place where an entry point's failure turns into a Lua error.
    private const string Chunk = """
local ERR, C = ...
local error, rawget, rawset, type, setmetatable, pairs, tostring = error, rawget, rawset, type, setmetatable, pairs, tostring
local B = { ERR = ERR, classes = {} }

local function wrap0(f) return function(...) local a, b = f(...) if a == ERR then error(b, 2) end end end
local function wrap1(f) return function(...) local a, b = f(...) if a == ERR then error(b, 2) end return a end end
local function chk(a, ...) if a == ERR then error((...), 3) end return a, ... end
local function wrapn(f) return function(...) return chk(f(...)) end end
local wrappers = { [0] = wrap0, [1] = wrap1, [-1] = wrapn }
B.wrap0, B.wrap1, B.wrapn = wrap0, wrap1, wrapn

-- Wrappers with a fixed parameter list skip the vararg copy; one maker per arity and result count.
local makers = {}
local function fixed(f, n, r)
  local key = n * 10 + r
  local make = makers[key]
  if make == nil then
    local p = {}
    for i = 1, n do p[i] = "a" .. i end
    p = table.concat(p, ", ")
    make = assert(load("return function(f, ERR, error) return function(" .. p .. ") local x, y = f(" .. p ..
      ") if x == ERR then error(y, 2) end" .. (r == 1 and " return x" or "") .. " end end", "=wrapper"))()
    makers[key] = make
  end
  return make(f, ERR, error)
end
local function wrap(f, kind)
  if kind >= 100 then return fixed(f, (kind - 100) // 10, kind % 10) end
  return wrappers[kind](f)
end

function B.index(t, k) return t[k] end

local function place(full, value, noshort)
  local parent, parts = _G, {}
  for p in full:gmatch("[^%.]+") do parts[#parts + 1] = p end
  for i = 1, #parts - 1 do
    local t = rawget(parent, parts[i])
    if t == nil then t = {} rawset(parent, parts[i], t) end
    parent = t
  end
  local short = parts[#parts]
  -- Nested types registered before their outer class leave a plain table here: keep its entries.
  local old = rawget(parent, short)
  if type(old) == "table" and old ~= value then
    for k, v in pairs(old) do if rawget(value, k) == nil then rawset(value, k, v) end end
  end
  rawset(parent, short, value)
  if not noshort and #parts > 1 and rawget(_G, short) == nil then rawset(_G, short, value) end
end
B.place = place

-- Properties are looked up first: reading one is the most frequent member access.
-- A class with an item reader (a dictionary) answers other keys with its entries.
local function makeindex(methods, getters, item)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then
      local a, b = g(t)
      if a == ERR then error(b, 2) end
      return a
    end
    local m = methods[k]
    if m ~= nil or item == nil then return m end
    local a, b = item(t, k)
    if a == ERR then error(b, 2) end
    return a
  end
end

local function makenewindex(setters, name)
  return function(t, k, v)
    local s = setters[k]
    if s == nil then error("field or property '" .. tostring(k) .. "' of " .. name .. " cannot be set", 2) end
    local a, b = s(t, v)
    if a == ERR then error(b, 2) end
  end
end

local function makestaticindex(getters, base, methods)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then
      local a, b = g()
      if a == ERR then error(b, 2) end
      return a
    end
    local m = methods[k]
    if m ~= nil then return m end
    if base ~= nil then return base[k] end
    return nil
  end
end

local function makestaticnewindex(setters)
  return function(t, k, v)
    local s = setters[k]
    if s == nil then rawset(t, k, v) return end
    local a, b = s(v)
    if a == ERR then error(b, 2) end
  end
end

function B.class(s)
  local base = s.base and B.classes[s.base] or B.classes["System.Object"]
  local methods, getters, setters = {}, {}, {}
  if base then
    for k, v in pairs(base.methods) do methods[k] = v end
    for k, v in pairs(base.getters) do getters[k] = v end
    for k, v in pairs(base.setters) do setters[k] = v end
  end
  for k, f in pairs(s.methods) do methods[k] = wrap(f, s.mkinds[k]) end
  for k, f in pairs(s.getters) do getters[k] = f end
  for k, f in pairs(s.setters) do setters[k] = f end
  local item = s.item or (base and base.item)
  local len = s.len or (base and base.len)
  local meta = {
    __name = s.full,
    __index = makeindex(methods, getters, item),
    __len = len and function(t) local a, b = len(t) if a == ERR then error(b, 2) end return a end or nil,
    __newindex = makenewindex(setters, s.full),
    __gc = C.gc, __tostring = C.tostring, __eq = C.eq,
  }
  local cls = {}
  for k, f in pairs(s.statics) do cls[k] = wrap(f, s.skinds[k]) end
  local ctor = s.ctor and wrap1(s.ctor)
  if ctor then cls.New = ctor end
  cls.__type = s.type
  cls.__name = s.full
  setmetatable(cls, {
    __index = makestaticindex(s.sgetters, base and base.cls, methods),
    __newindex = makestaticnewindex(s.ssetters),
    __call = ctor and function(_, ...) return ctor(...) end or nil,
    __tostring = function() return s.full end,
  })
  B.classes[s.full] = { methods = methods, getters = getters, setters = setters, cls = cls, meta = meta, item = item, len = len,
    statics = s.statics, sgetters = s.sgetters, ssetters = s.ssetters, ctor = ctor ~= nil }
  place(s.full, cls, s.noshort)
  return meta
end

function B.enum(full, values, noshort)
  local t = {}
  for k, v in pairs(values) do t[k] = v end
  place(full, t, noshort)
end

-- ClassMembers(classOrName): what a script may call on an exported class, sorted, one text each.
function B.members(c)
  local e
  for full, x in pairs(B.classes) do
    if x.cls == c or full == c or (type(c) == "string" and full:match("[^%.]+$") == c) then e = x break end
  end
  if e == nil then return nil end
  local out = {}
  local function add(s) out[#out + 1] = s end
  if e.ctor then add("static New()") end
  for k in pairs(e.statics or {}) do add("static " .. k .. "()") end
  for k in pairs(e.sgetters or {}) do add("static " .. k .. ((e.ssetters or {})[k] and "" or " (read-only)")) end
  for k in pairs(e.methods) do add(k .. "()") end
  for k in pairs(e.getters) do add(k .. (e.setters[k] and "" or " (read-only)")) end
  table.sort(out)
  return out
end
rawset(_G, "ClassMembers", B.members)

return B
""";

    /// <summary>
    /// Expects a state whose standard libraries are open, since it reads debug.traceback. The order
    /// matters: the cache and runtime references have to exist before functions are wrapped and
    /// classes registered. The stack height is put back to top between the steps.
    /// </summary>
    public static void Install(LuaState s)
    {
        IntPtr L = s.L;
        int top = lua_gettop(L);

        // The traceback handler is taken before any script can replace debug.traceback.
        PushGlobals(L);
        PushUtf8(L, "debug"u8);
        lua_rawget(L, -2);
        PushUtf8(L, "traceback"u8);
        lua_rawget(L, -2);
        // luaL_ref pops the function and returns its registry slot. The globals and debug tables
        // left below it are dropped by the settop that follows.
        s.TracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);

        // handle -> userdata, weak values: a userdata no script holds can be collected.
        lua_createtable(L, 0, 0);
        // The metatable is filled while it is on top of the cache table, then lua_setmetatable
        // pops it and leaves the cache table for luaL_ref to take.
        lua_createtable(L, 0, 1);
        PushUtf8(L, "__mode"u8);
        PushUtf8(L, "v"u8);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        s.CacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // The compiled chunk has to lie below its two arguments. It reads them in this order with
        // "local ERR, C = ...": first the sentinel, then the callback table. Swapping the pushes
        // would make the wrappers compare results with a table, and failures would come back as
        // ordinary values.
        s.LoadBuffer(Encoding.UTF8.GetBytes(Chunk), "binding");
        // Light userdata compare equal by address, so the test "a == ERR" in the wrappers
        // recognises this pointer without calling a metamethod.
        lua_pushlightuserdata(L, LuaState.ErrorSentinel);
        lua_createtable(L, 0, 4);
        // These three go into the metatables of classes as __gc, __tostring and __eq without a
        // wrapper. They must therefore deal with their own exceptions and may not answer with the
        // sentinel pair.
        SetFn(L, "gc"u8, &Gc);
        SetFn(L, "tostring"u8, &ToStringEntry);
        SetFn(L, "eq"u8, &Eq);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) s.ThrowError(top);
        // The chunk's result is the table B. SetWrappedFn looks up wrap0 and wrap1 in it, so this
        // reference is taken before the functions below are set.
        s.RuntimeRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Through the wrappers, like every entry point: a failure is raised, never handed back as a value.
        PushGlobals(L);
        // wrap0 drops the results, which suits print; wrap1 passes on exactly one value, which
        // IsNull and typeof return.
        SetWrappedFn(s, "print"u8, "wrap0"u8, &Print);
        SetWrappedFn(s, "IsNull"u8, "wrap1"u8, &IsNull);
        SetWrappedFn(s, "typeof"u8, "wrap1"u8, &TypeOf);
        lua_settop(L, top);

        // Runs after the globals are popped and the runtime table is stored, because the classes
        // registered here are the fallback for objects and for later classes.
        RegisterDefaults(s);
        s.InstallLoaders();
    }

    // Sets name = runtime[wrapper](fn) in the table on top of the stack.
    private static void SetWrappedFn(LuaState s, ReadOnlySpan<byte> name, ReadOnlySpan<byte> wrapper, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        // On entry the target table is on top, and it is on top again on return. The stack grows
        // as table, name, runtime, wrapper function; removing the runtime leaves the wrapper
        // directly below the entry point, ready for a call with one argument and one result. The
        // final rawset then sees table, name, wrapped function, which is why the table is at -3.
        IntPtr L = s.L;
        int top = lua_gettop(L);
        PushUtf8(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.RuntimeRef);
        PushUtf8(L, wrapper);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushcfunction(L, fn);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) s.ThrowError(top);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Stores the bare function in the table on top of the stack. With name and function pushed,
    /// that table is at -3; rawset pops both and leaves it on top.
    /// </summary>
    private static void SetFn(IntPtr L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushUtf8(L, name);
        lua_pushcfunction(L, fn);
        lua_rawset(L, -3);
    }

    private static void RegisterDefaults(LuaState s)
    {
        // System.Object has to come first: B.class takes it as the base of a class that names none
        // or names one not yet registered. When it is registered itself the lookup finds nothing,
        // so it starts with empty member tables.
        var b = s.BeginClass(typeof(object), "System.Object", null, noShortName: true);
        b.Method("ToString", &ObjectToString, 1);
        b.Method("GetType", &ObjectGetType, 1);
        b.Method("Equals", &ObjectEquals, 1);
        b.Method("GetHashCode", &ObjectHashCode, 1);
        s.DefaultMetaRef = b.End();

        // Inherits ToString, GetType, Equals and GetHashCode by copy from System.Object and adds
        // two properties without setters, so assigning to either raises "cannot be set".
        b = s.BeginClass(typeof(Type), "System.Type", "System.Object", noShortName: true);
        b.Getter("Name", &TypeName);
        b.Getter("FullName", &TypeFullName);
        s.TypeMetaRef = b.End();

        // Any dictionary handed to the scripts reads like a table: d[key], #d, d.Count, d:ContainsKey(key).
        b = s.BeginClass(typeof(System.Collections.IDictionary), "System.Collections.IDictionary", "System.Object", noShortName: true);
        // The index function asks the item reader last, after getters and methods. An entry stored
        // under the key "Count" or "ToString" is therefore hidden by the member of that name when
        // a script writes d[key].
        b.Item(&LuaDictionaries.Item);
        // One entry point serves both #d and d.Count, since Lua calls either with the dictionary
        // as first argument and takes one result.
        b.Length(&LuaDictionaries.Count);
        b.Getter("Count", &LuaDictionaries.Count);
        b.Method("ContainsKey", &LuaDictionaries.ContainsKey, 1, 2);
        s.DictionaryMetaRef = b.End();
    }

    // ---- runtime entry points ----------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr L)
    {
        try
        {
            // Runs when Lua collects a userdata. The cookie is compared before the handle is used,
            // because a handle is just a number and would name an unrelated object in another
            // state's table.
            var box = (ObjectBox*)lua_touserdata(L, 1);
            var s = LuaState.Get(L);
            if (box != null && box->Cookie == s.Cookie) s.Objects.Release(box->Handle);
            return 0;
        }
        catch
        {
            // A finalizer has nobody to report to, and an exception must not cross into the native
            // collector, so the failure ends here.
            return 0;
        }
    }

    /// <summary>
    /// Serves tostring(obj). A destroyed object reads as "null" here, while calling obj:ToString()
    /// on it raises an error through CheckSelf.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringEntry(IntPtr L)
    {
        try
        {
            var o = LuaStack.TryGetObject(L, 1);
            // An object whose ToString returns null is shown by its type name, because Lua rejects
            // a __tostring result that is not a string.
            LuaStack.PushString(L, o is null ? "null" : EngineLiveness.IsGone(o) ? "null" : o.ToString() ?? o.GetType().Name);
            return 1;
        }
        catch (Exception e)
        {
            // No wrapper stands in front of this callback, so the sentinel pair would reach
            // tostring as a result. The failure is turned into text instead, such as
            // "(InvalidOperationException in ToString)".
            LuaStack.PushString(L, "(" + e.GetType().Name + " in ToString)");
            return 1;
        }
    }

    /// <summary>
    /// Lua calls __eq for two userdata that are not the same one. Reference types compare by
    /// identity; an overridden Equals of a class is not consulted.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(IntPtr L)
    {
        try
        {
            var a = LuaStack.TryGetObject(L, 1);
            var b = LuaStack.TryGetObject(L, 2);
            // Each boxing of a struct is a separate object with its own userdata, so value types
            // need Equals: two boxes of the same DateTime compare equal. If the first operand has
            // no object, the answer is false, even when the second has none either.
            lua_pushboolean(L, a is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))) ? 1 : 0);
            return 1;
        }
        catch
        {
            lua_pushboolean(L, 0);
            return 1;
        }
    }

    /// <summary>
    /// print: arguments joined with four spaces, each as <see cref="LuaValueText"/> shows it
    /// (its __tostring, tables expanded two levels), on one line.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Print(IntPtr L)
    {
        try
        {
            // The count is taken from the stack, so trailing nils are printed too: print(1, nil)
            // has n = 2.
            int n = lua_gettop(L);
            var sb = new StringBuilder();
            var seen = new HashSet<IntPtr>();
            for (int i = 1; i <= n; i++)
            {
                if (i > 1) sb.Append("    ");
                LuaValueText.Append(sb, L, i, LuaValueText.PrintDepth, seen);
            }
            var s = LuaState.Get(L);
            string line = sb.ToString();
            // A sink set on the state replaces the logger; the line does not go to both. The
            // pattern reads the property once, so the delegate tested is the one called.
            if (s.Print is { } sink) sink(line);
            else GameCore.BaseLogger.LogL(line);
            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "print");
        }
    }

    /// <summary>
    /// True for nil, for a missing argument and for an object that EngineLiveness reports as gone;
    /// false for other values, including the boolean false.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNull(IntPtr L)
    {
        try
        {
            int t = lua_type(L, 1);
            // A missing argument has type -1 (LUA_TNONE) and nil has type 0, so this comparison
            // covers both.
            bool gone = t <= LUA_TNIL;
            if (t == LUA_TUSERDATA)
            {
                var o = LuaStack.TryGetObject(L, 1);
                // A userdata that resolves to no object here, such as one made by another library,
                // is a real value to the script and does not count as null.
                gone = o is not null && EngineLiveness.IsGone(o);
            }
            lua_pushboolean(L, gone ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "IsNull");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(IntPtr L)
    {
        try
        {
            // CheckType returns null for nil, which PushObject turns back into nil, so typeof(nil)
            // is nil. An unknown class name throws and is raised as an error.
            LuaStack.PushObject(L, LuaStack.CheckType(L, 1));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "typeof");
        }
    }

    /// <summary>
    /// The four Object members below are copied into the classes that derive from System.Object, so
    /// they work on any managed receiver and read it as object.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(IntPtr L)
    {
        try
        {
            var o = LuaStack.CheckSelf<object>(L, 1);
            // A null result from ToString becomes nil.
            LuaStack.PushString(L, o.ToString());
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "ToString"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectGetType(IntPtr L)
    {
        try
        {
            var o = LuaStack.CheckSelf<object>(L, 1);
            // Types are cached like other objects, so repeated calls give the same userdata while
            // a script holds it.
            LuaStack.PushObject(L, o.GetType());
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "GetType"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(IntPtr L)
    {
        try
        {
            var o = LuaStack.CheckSelf<object>(L, 1);
            // A missing argument is compared as null. Lua numbers arrive as long or double, so
            // they equal a boxed long or double but not a boxed struct of another numeric type.
            LuaStack.PushBoolean(L, o.Equals(LuaStack.ToAny(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "Equals"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectHashCode(IntPtr L)
    {
        try
        {
            var o = LuaStack.CheckSelf<object>(L, 1);
            // The int is widened to a Lua integer with its sign kept, so a negative hash code
            // stays negative.
            LuaStack.PushInteger(L, o.GetHashCode());
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "GetHashCode"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeName(IntPtr L)
    {
        try
        {
            // Gives the name as reflection spells it: a generic list is List`1, with no namespace.
            LuaStack.PushString(L, LuaStack.CheckSelf<Type>(L, 1).Name);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "Name"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeFullName(IntPtr L)
    {
        try
        {
            // FullName is null for some types, such as generic parameters; scripts then get nil.
            LuaStack.PushString(L, LuaStack.CheckSelf<Type>(L, 1).FullName);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "FullName"); }
    }
}
