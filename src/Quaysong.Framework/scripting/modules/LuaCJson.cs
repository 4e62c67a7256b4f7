/*
 * Converts Lua values to JSON text and back for scripts, and installs both directions as two
 * loaded modules. Register builds each module from a small Lua chunk that wraps Encode and Decode
 * and turns a sentinel result into either a raised error or nil plus a message. Encoding walks the
 * value recursively on the Lua stack and writes bytes into one buffer; decoding runs a recursive
 * descent parser that leaves its result on top of the stack. Failures inside travel as exceptions
 * up to the two entry points, which hand them to LuaStack.Fail. Limits and options sit in one
 * Config per LuaState, so a setting changed through one module also applies to the other.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting.Modules;

/// <summary>
/// The JSON module of the scripts, registered as "cjson" (errors raise) and "cjson.safe" (errors
/// answer nil and the message). It works on the Lua stack directly: no managed object tree.
/// Semantics follow the widely used C library of that name: arrays are tables whose keys are
/// 1..n (sparse ones within a ratio), empty tables encode as objects, cjson.null is a light
/// userdata standing for JSON null, integers stay integers, other numbers use 14 significant digits.
/// </summary>
public static unsafe class LuaCJson
{
    /// <summary>
    /// The address that stands for JSON null. Encoding compares light userdata with it and decoding
    /// pushes it, so a null survives a round trip.
    /// </summary>
    private static readonly void* NullValue = null;

    /// <summary>
    /// Settings of one Lua state, changed by the configuration functions and read during encode and
    /// decode.
    /// </summary>
    private sealed class Config
    {
        public int EncodeMaxDepth = 1000;
        public int DecodeMaxDepth = 1000;
        /// <summary>
        /// Significant digits for floats only; integers are written in full whatever this is.
        /// </summary>
        public int Precision = 14;
        /// <summary>
        /// Decides what happens to an array that is too sparse: false raises an error, true writes
        /// it as an object with its indexes as names.
        /// </summary>
        public bool ConvertSparse;
        /// <summary>
        /// An array counts as too sparse when its highest index exceeds both its item count times
        /// this ratio and SparseSafe. Zero or less turns the check off.
        /// </summary>
        public int SparseRatio = 2;
        public int SparseSafe = 10;
        public bool EmptyTableAsObject = true;
        public bool EscapeForwardSlash = true;
    }

    /// <summary>
    /// Keyed weakly by state, so an entry does not keep its LuaState alive and the settings go away
    /// with it.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Config> s_configs = new();

    private static Config ConfigOf(IntPtr L) => s_configs.GetValue(LuaState.Get(L), static _ => new Config());

    /// <summary>
    /// Carries a problem with the script's data or arguments from deep recursion to Encode or
    /// Decode, which pass it on as an argument error and so keep it apart from other exceptions.
    /// </summary>
    private sealed class JsonError(string message) : Exception(message);

    public static void Register(LuaState s)
    {
        Build(s, "cjson", safe: false);
        Build(s, "cjson.safe", safe: true);
    }

    /// <summary>
    /// Creates one module table and puts it among the loaded modules. The stack is back at its
    /// starting height on return.
    /// </summary>
    private static void Build(LuaState s, string name, bool safe)
    {
        IntPtr L = s.L;
        int top = lua_gettop(L);
        // The safe module answers (nil, message); the strict one raises through the usual wrapper.
        string chunk = safe
            ? "local enc, dec, ERR = ... return function(v) local a, b = enc(v) if a == ERR then return nil, b end return a end, function(v) local a, b = dec(v) if a == ERR then return nil, b end return a end"
            : "local enc, dec, ERR = ... local error = error return function(v) local a, b = enc(v) if a == ERR then error(b, 2) end return a end, function(v) local a, b = dec(v) if a == ERR then error(b, 2) end return a end";
        // The chunk receives the two native functions and the sentinel, in the order of its locals
        // enc, dec and ERR, and returns the two script-facing closures. Raising from Lua code with
        // level 2 makes the message point at the script line that called encode or decode.
        s.LoadBuffer(Encoding.UTF8.GetBytes(chunk), name);
        lua_pushcfunction(L, &Encode);
        lua_pushcfunction(L, &Decode);
        lua_pushlightuserdata(L, LuaState.ErrorSentinel);
        // The call replaces the chunk and its three arguments by two results, so encode sits at
        // top + 1 and decode at top + 2. The absolute indexes below rely on that.
        if (lua_pcall(L, 3, 2, 0) != LUA_OK) s.ThrowError(top);
        // stack: encode, decode
        lua_createtable(L, 0, 12);
        PushUtf8(L, "encode"u8); lua_pushvalue(L, top + 1); lua_rawset(L, -3);
        PushUtf8(L, "decode"u8); lua_pushvalue(L, top + 2); lua_rawset(L, -3);
        PushUtf8(L, "null"u8); lua_pushlightuserdata(L, NullValue); lua_rawset(L, -3);
        PushUtf8(L, "_NAME"u8); LuaApi.PushString(L, name); lua_rawset(L, -3);
        PushUtf8(L, "_VERSION"u8); PushUtf8(L, "2.1.0"u8); lua_rawset(L, -3);
        SetConfigFn(L, "encode_max_depth"u8, &EncodeMaxDepth);
        SetConfigFn(L, "decode_max_depth"u8, &DecodeMaxDepth);
        SetConfigFn(L, "encode_number_precision"u8, &NumberPrecision);
        SetConfigFn(L, "encode_sparse_array"u8, &SparseArray);
        SetConfigFn(L, "encode_empty_table_as_object"u8, &EmptyTableAsObject);
        SetConfigFn(L, "encode_escape_forward_slash"u8, &EscapeForwardSlash);
        s.SetLoaded(name, global: false);
        lua_settop(L, top);
    }

    /// <summary>
    /// Expects the module table on top of the stack and leaves it there: name and function go above
    /// it, and rawset at -3 consumes both.
    /// </summary>
    private static void SetConfigFn(IntPtr L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushUtf8(L, name);
        lua_pushcfunction(L, fn);
        lua_rawset(L, -3);
    }

    // ---- configuration ---------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeMaxDepth(IntPtr L) => IntConfig(L, static (c, v) => { if (v.HasValue) c.EncodeMaxDepth = Math.Max(1, v.Value); return c.EncodeMaxDepth; });

    /// <summary>
    /// Values below 1 become 1, so a single level of nesting can still be decoded. A running parse
    /// keeps the limit it was created with.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeMaxDepth(IntPtr L) => IntConfig(L, static (c, v) => { if (v.HasValue) c.DecodeMaxDepth = Math.Max(1, v.Value); return c.DecodeMaxDepth; });

    /// <summary>
    /// The range starts at 1 because a precision of 0 would make the "G" format fall back to its
    /// default length. 17 digits are enough for a double to read back unchanged.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NumberPrecision(IntPtr L) => IntConfig(L, static (c, v) => { if (v.HasValue) c.Precision = Math.Clamp(v.Value, 1, 17); return c.Precision; });

    /// <summary>
    /// Shared body of the integer settings: a number as first argument is stored through apply,
    /// anything else only queries. The value in force is pushed in both cases, so a script sees the
    /// result after clamping.
    /// </summary>
    private static int IntConfig(IntPtr L, Func<Config, int?, int> apply)
    {
        try
        {
            int? v = lua_type(L, 1) == LUA_TNUMBER ? (int)LuaStack.CheckInteger(L, 1) : null;
            lua_pushinteger(L, apply(ConfigOf(L), v));
            return 1;
        }
        catch
        {
            // No exception may leave a function called from native code, so a failure answers nil.
            lua_pushnil(L);
            return 1;
        }
    }

    /// <summary>
    /// Takes up to three positional settings: convert, ratio and safe. An argument of another type
    /// leaves its setting alone, so passing nil, 3 changes just the ratio. The three current values
    /// are returned.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SparseArray(IntPtr L)
    {
        var c = ConfigOf(L);
        if (lua_type(L, 1) == LUA_TBOOLEAN) c.ConvertSparse = lua_toboolean(L, 1) != 0;
        if (lua_type(L, 2) == LUA_TNUMBER) c.SparseRatio = (int)lua_tointegerx(L, 2, null);
        if (lua_type(L, 3) == LUA_TNUMBER) c.SparseSafe = (int)lua_tointegerx(L, 3, null);
        lua_pushboolean(L, c.ConvertSparse ? 1 : 0);
        lua_pushinteger(L, c.SparseRatio);
        lua_pushinteger(L, c.SparseSafe);
        return 3;
    }

    /// <summary>
    /// Any argument that is present sets the option, and Lua truth rules apply: an explicit nil
    /// switches it off, while a call with no argument only reads it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EmptyTableAsObject(IntPtr L)
    {
        var c = ConfigOf(L);
        if (lua_type(L, 1) != LUA_TNONE) c.EmptyTableAsObject = lua_toboolean(L, 1) != 0;
        lua_pushboolean(L, c.EmptyTableAsObject ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Follows the same rule as EmptyTableAsObject: no argument reads the option, and nil or false
    /// switches it off.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EscapeForwardSlash(IntPtr L)
    {
        var c = ConfigOf(L);
        if (lua_type(L, 1) != LUA_TNONE) c.EscapeForwardSlash = lua_toboolean(L, 1) != 0;
        lua_pushboolean(L, c.EscapeForwardSlash ? 1 : 0);
        return 1;
    }

    // ---- encode ----------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        var buf = new ArrayBufferWriter<byte>(256);
        try
        {
            // Scripts come through the Lua wrapper, which passes exactly one value; a call without
            // arguments therefore arrives as nil and yields "null".
            if (lua_gettop(L) != 1) throw new JsonError("expected 1 argument");
            var c = ConfigOf(L);
            EncodeValue(L, 1, buf, c, 0);
            // Pushed only once the whole value is encoded, so a failure halfway never hands out
            // partial JSON.
            LuaApi.PushBytes(L, buf.WrittenSpan);
            return 1;
        }
        catch (JsonError e)
        {
            return LuaStack.Fail(L, new LuaArgumentException(e.Message), "cjson.encode");
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "cjson.encode");
        }
    }

    /// <summary>
    /// Appends the value at idx to the buffer and leaves the stack as it was. The depth is the
    /// number of tables around the value, so a table at the top level is encoded at depth 1.
    /// </summary>
    private static void EncodeValue(IntPtr L, int idx, ArrayBufferWriter<byte> buf, Config c, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: Write(buf, "null"u8); break;
            case LUA_TBOOLEAN: Write(buf, lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8); break;
            case LUA_TNUMBER: EncodeNumber(L, idx, buf, c); break;
            case LUA_TSTRING: EncodeString(LuaStack.PeekBytes(L, idx), buf, c); break;
            case LUA_TTABLE: EncodeTable(L, idx, buf, c, depth + 1); break;
            case LUA_TLIGHTUSERDATA:
                // Only the null address has a JSON meaning; other light userdata fall through to
                // the error.
                if (lua_touserdata(L, idx) == NullValue) { Write(buf, "null"u8); break; }
                goto default;
            default:
                throw new JsonError("Cannot serialise " + LuaState.TypeName(lua_type(L, idx)) + ": type not supported");
        }
    }

    private static void EncodeNumber(IntPtr L, int idx, ArrayBufferWriter<byte> buf, Config c)
    {
        // Integers skip the double path, so values above 2^53 keep all their digits.
        if (lua_isinteger(L, idx) != 0)
        {
            WriteAscii(buf, lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
            return;
        }
        double d = lua_tonumberx(L, idx, null);
        // JSON has no notation for these values.
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new JsonError("Cannot serialise number: must not be NaN or Infinity");
        WriteAscii(buf, FormatNumber(d, c.Precision));
    }

    /// <summary>C's "%.14g": shortest of fixed and exponent form, trailing zeros removed.</summary>
    internal static string FormatNumber(double d, int precision)
    {
        // With 14 digits, 0.1 + 0.2 gives "0.3" and 1e20 gives "1E+20", which becomes "1e+20". A
        // float such as 3.0 gives "3" and so decodes as an integer.
        string s = d.ToString("G" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return s.Replace("E", "e", StringComparison.Ordinal);
    }

    private static void EncodeString(ReadOnlySpan<byte> s, ArrayBufferWriter<byte> buf, Config c)
    {
        var span = buf.GetSpan(s.Length * 6 + 2);
        int n = 0;
        span[n++] = (byte)'"';
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'"': span[n++] = (byte)'\\'; span[n++] = (byte)'"'; break;
                case (byte)'\\': span[n++] = (byte)'\\'; span[n++] = (byte)'\\'; break;
                case (byte)'/':
                    if (c.EscapeForwardSlash) span[n++] = (byte)'\\';
                    span[n++] = (byte)'/';
                    break;
                case (byte)'\b': span[n++] = (byte)'\\'; span[n++] = (byte)'b'; break;
                case (byte)'\f': span[n++] = (byte)'\\'; span[n++] = (byte)'f'; break;
                case (byte)'\n': span[n++] = (byte)'\\'; span[n++] = (byte)'n'; break;
                case (byte)'\r': span[n++] = (byte)'\\'; span[n++] = (byte)'r'; break;
                case (byte)'\t': span[n++] = (byte)'\\'; span[n++] = (byte)'t'; break;
                default:
                    if (b < 0x20 || b == 0x7F)
                    {
                        span[n++] = (byte)'\\'; span[n++] = (byte)'u'; span[n++] = (byte)'0'; span[n++] = (byte)'0';
                        span[n++] = Hex(b >> 4); span[n++] = Hex(b & 15);
                    }
                    else span[n++] = b;
                    break;
            }
        }
        span[n++] = (byte)'"';
        buf.Advance(n);
    }

    private static byte Hex(int v) => (byte)(v < 10 ? '0' + v : 'a' + v - 10);

    /// <summary>
    /// Writes one table as an array or an object, whichever ArrayLength decides, and calls back
    /// into EncodeValue for its contents. Reads are raw, so no metamethods run.
    /// </summary>
    private static void EncodeTable(IntPtr L, int idx, ArrayBufferWriter<byte> buf, Config c, int depth)
    {
        // This limit is also what ends a table that contains itself: with the default of 1000 the
        // walk stops with an error at level 1001.
        if (depth > c.EncodeMaxDepth) throw new JsonError("Cannot serialise, excessive nesting (" + depth + ")");
        // Makes room for the key, the value and the copy of a number key. Nested tables ask again,
        // as outer levels keep their entries on the stack.
        if (lua_checkstack(L, 4) == 0) throw new JsonError("Cannot serialise, stack exhausted");
        // Pushing the entries below would shift a relative index, so it is made absolute first.
        idx = lua_absindex(L, idx);
        long arrayLength = ArrayLength(L, idx, c);
        // A length of 0 means an empty table, which becomes [] or {} by configuration; -1 goes on
        // to the object form.
        if (arrayLength > 0 || (arrayLength == 0 && !c.EmptyTableAsObject))
        {
            Write(buf, "["u8);
            for (long k = 1; k <= arrayLength; k++)
            {
                if (k > 1) Write(buf, ","u8);
                // A hole pushes nil, which EncodeValue writes as null, so later items keep their
                // positions.
                lua_rawgeti(L, idx, k);
                EncodeValue(L, lua_gettop(L), buf, c, depth);
                lua_pop(L, 1);
            }
            Write(buf, "]"u8);
            return;
        }
        Write(buf, "{"u8);
        bool first = true;
        // A nil key starts the walk. lua_next follows no defined order, so the order of members in
        // the output is not fixed.
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!first) Write(buf, ","u8);
            first = false;
            int kt = lua_type(L, -2);
            if (kt == LUA_TSTRING) EncodeString(LuaStack.PeekBytes(L, -2), buf, c);
            else if (kt == LUA_TNUMBER)
            {
                // Format a copy of the key: converting it in place would break lua_next.
                lua_pushvalue(L, -2);
                // JSON names must be strings, so a number key is quoted: {[0] = "a"} becomes
                // {"0":"a"} and decodes with the string key "0".
                Write(buf, "\""u8);
                EncodeNumber(L, lua_gettop(L), buf, c);
                Write(buf, "\""u8);
                lua_pop(L, 1);
            }
            else throw new JsonError("Cannot serialise table: table key must be a number or string");
            Write(buf, ":"u8);
            EncodeValue(L, lua_gettop(L), buf, c, depth);
            // Drops the value but keeps the key, which lua_next needs to find the following entry.
            lua_pop(L, 1);
        }
        Write(buf, "}"u8);
    }

    /// <summary>n when the table is an array 1..n (holes allowed within the sparse ratio), 0 when empty, -1 when an object.</summary>
    private static long ArrayLength(IntPtr L, int idx, Config c)
    {
        // max is the highest index seen and items the number of entries; a difference between them
        // means there are holes.
        long max = 0, items = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Only the key is of interest, and it has to be on top for the next step.
            lua_pop(L, 1);
            if (lua_type(L, -1) == LUA_TNUMBER && lua_isinteger(L, -1) != 0)
            {
                long k = lua_tointegerx(L, -1, null);
                if (k >= 1)
                {
                    if (k > max) max = k;
                    items++;
                    continue;
                }
            }
            else if (lua_type(L, -1) == LUA_TNUMBER)
            {
                double d = lua_tonumberx(L, -1, null);
                // Accepts a float key that is a whole number, within the range where doubles still
                // represent whole numbers exactly.
                if (d >= 1 && d == Math.Floor(d) && d < 9e15)
                {
                    if ((long)d > max) max = (long)d;
                    items++;
                    continue;
                }
            }
            // One key that is no positive whole number makes the whole table an object. The key is
            // removed because the walk ends early here.
            lua_pop(L, 1);
            return -1;
        }
        // With the defaults, keys 1 and 10 still form an array with eight nulls, since 10 does not
        // exceed the safe size. Keys 1 and 11 are too sparse, since 11 exceeds both 2 * 2 and 10.
        if (c.SparseRatio > 0 && max > items * c.SparseRatio && max > c.SparseSafe)
        {
            if (!c.ConvertSparse) throw new JsonError("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return max;
    }

    private static void Write(ArrayBufferWriter<byte> buf, ReadOnlySpan<byte> s) => buf.Write(s);

    /// <summary>
    /// Narrows each char to one byte, so the text must be ASCII; it is used for formatted numbers.
    /// </summary>
    private static void WriteAscii(ArrayBufferWriter<byte> buf, string s)
    {
        var span = buf.GetSpan(s.Length);
        for (int i = 0; i < s.Length; i++) span[i] = (byte)s[i];
        buf.Advance(s.Length);
    }

    // ---- decode ----------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        try
        {
            if (lua_gettop(L) != 1) throw new JsonError("expected 1 argument");
            // Tests the actual type, so a number is refused and not converted to a string.
            if (lua_type(L, 1) != LUA_TSTRING) throw new JsonError("bad argument #1 to 'decode' (string expected, got " + LuaState.TypeName(lua_type(L, 1)) + ")");
            // The string stays on the stack (slot 1) for the whole parse, so its bytes stay put.
            var parser = new Parser(L, LuaStack.PeekBytes(L, 1), ConfigOf(L).DecodeMaxDepth);
            parser.ParseDocument();
            return 1;
        }
        catch (JsonError e)
        {
            return LuaStack.Fail(L, new LuaArgumentException(e.Message), "cjson.decode");
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "cjson.decode");
        }
    }

    /// <summary>
    /// Recursive descent over the bytes of one document. Each value method starts with _pos on the
    /// first byte of its value, moves it just past the end and pushes one Lua value. After an error
    /// the position and the Lua stack are left as they are, and the parser is not used again.
    /// </summary>
    private ref struct Parser
    {
        private readonly IntPtr _L;
        private readonly ReadOnlySpan<byte> _s;
        private readonly int _maxDepth;
        /// <summary>
        /// Counts from zero; error messages add one.
        /// </summary>
        private int _pos;
        /// <summary>
        /// Number of objects and arrays currently open.
        /// </summary>
        private int _depth;

        public Parser(IntPtr L, ReadOnlySpan<byte> s, int maxDepth)
        {
            _L = L;
            _s = s;
            _maxDepth = maxDepth;
        }

        /// <summary>
        /// Accepts exactly one value with white space around it. "1 2" fails with "Expected the end
        /// but found number at character 3".
        /// </summary>
        public void ParseDocument()
        {
            SkipSpace();
            ParseValue();
            SkipSpace();
            if (_pos < _s.Length) throw Unexpected("the end");
        }

        private void SkipSpace()
        {
            while (_pos < _s.Length && (_s[_pos] == ' ' || _s[_pos] == '\t' || _s[_pos] == '\n' || _s[_pos] == '\r')) _pos++;
        }

        /// <summary>
        /// Builds the error without throwing it, so callers write throw and the compiler sees that
        /// the path ends. It describes the byte at _pos, so callers must set _pos to the place to
        /// report first.
        /// </summary>
        private JsonError Unexpected(string expected)
        {
            string found = _pos >= _s.Length ? "the end" : "invalid token";
            if (_pos < _s.Length)
            {
                byte b = _s[_pos];
                found = b switch
                {
                    (byte)'{' => "object start", (byte)'}' => "object end", (byte)'[' => "array start",
                    (byte)']' => "array end", (byte)',' => "comma", (byte)':' => "colon", (byte)'"' => "string",
                    _ => (b == '-' || (b >= '0' && b <= '9')) ? "number" : "invalid token",
                };
            }
            return new JsonError("Expected " + expected + " but found " + found + " at character " + (_pos + 1));
        }

        private void ParseValue()
        {
            if (_pos >= _s.Length) throw Unexpected("value");
            // Enclosing containers keep their table, and objects also their pending key, on the
            // stack while a nested value is parsed, so the need grows with depth.
            if (lua_checkstack(_L, 3) == 0) throw new JsonError("Stack exhausted at character " + (_pos + 1));
            byte b = _s[_pos];
            switch (b)
            {
                case (byte)'{': ParseObject(); break;
                case (byte)'[': ParseArray(); break;
                case (byte)'"': ParseString(); break;
                case (byte)'t': Literal("true"u8); lua_pushboolean(_L, 1); break;
                case (byte)'f': Literal("false"u8); lua_pushboolean(_L, 0); break;
                // Not nil, because assigning nil to a table field stores nothing: the member would
                // vanish and an array would get a hole.
                case (byte)'n': Literal("null"u8); lua_pushlightuserdata(_L, NullValue); break;
                default:
                    if (b == '-' || (b >= '0' && b <= '9')) { ParseNumber(); break; }
                    throw Unexpected("value");
            }
        }

        /// <summary>
        /// Compares the whole word but not what follows it; "truex" passes here and fails in the
        /// caller, at character 5.
        /// </summary>
        private void Literal(ReadOnlySpan<byte> word)
        {
            if (_pos + word.Length > _s.Length || !_s.Slice(_pos, word.Length).SequenceEqual(word)) throw Unexpected("value");
            _pos += word.Length;
        }

        /// <summary>
        /// Called once per container before anything is pushed for it. Every normal exit of
        /// ParseObject and ParseArray must lower _depth again, or siblings would count as nesting.
        /// </summary>
        private void Enter()
        {
            if (++_depth > _maxDepth) throw new JsonError("Found too many nested data structures (" + _depth + ") at character " + (_pos + 1));
        }

        private void ParseObject()
        {
            Enter();
            _pos++;
            lua_createtable(_L, 0, 4);
            SkipSpace();
            // The empty object is handled ahead of the loop, so that inside it a comma must be
            // followed by a key and {"a":1,} is refused.
            if (_pos < _s.Length && _s[_pos] == '}') { _pos++; _depth--; return; }
            while (true)
            {
                SkipSpace();
                if (_pos >= _s.Length || _s[_pos] != '"') throw Unexpected("object key string");
                ParseString();
                SkipSpace();
                if (_pos >= _s.Length || _s[_pos] != ':') throw Unexpected("colon");
                _pos++;
                SkipSpace();
                ParseValue();
                // The stack holds table, key and value here; rawset consumes the last two. When a
                // name occurs twice, the later value replaces the earlier one.
                lua_rawset(_L, -3);
                SkipSpace();
                if (_pos < _s.Length && _s[_pos] == ',') { _pos++; continue; }
                if (_pos < _s.Length && _s[_pos] == '}') { _pos++; break; }
                throw Unexpected("comma or object end");
            }
            _depth--;
        }

        private void ParseArray()
        {
            Enter();
            _pos++;
            lua_createtable(_L, 4, 0);
            SkipSpace();
            // An empty array yields a plain empty table, which encodes as {} again unless the
            // empty-table option is switched off.
            if (_pos < _s.Length && _s[_pos] == ']') { _pos++; _depth--; return; }
            long i = 1;
            while (true)
            {
                SkipSpace();
                ParseValue();
                // Pops the value into the next index, counting from 1 as Lua does. After a comma
                // ParseValue demands another value, so [1,] fails at character 4.
                lua_rawseti(_L, -2, i++);
                SkipSpace();
                if (_pos < _s.Length && _s[_pos] == ',') { _pos++; continue; }
                if (_pos < _s.Length && _s[_pos] == ']') { _pos++; break; }
                throw Unexpected("comma or array end");
            }
            _depth--;
        }

        /// <summary>
        /// Checks the JSON number grammar by hand before converting, because the library parsers
        /// accept more forms. Bad input sets _pos back to the start, so the error points at the
        /// number as a whole.
        /// </summary>
        private void ParseNumber()
        {
            int start = _pos;
            bool isFloat = false;
            if (_s[_pos] == '-') _pos++;
            int digits = _pos;
            while (_pos < _s.Length && _s[_pos] >= '0' && _s[_pos] <= '9') _pos++;
            // Refuses a lone minus sign and leading zeros such as 012. The first test guards the
            // second: _s[digits] is read only when there is at least one digit.
            if (_pos == digits || (_s[digits] == '0' && _pos - digits > 1)) { _pos = start; throw Unexpected("value"); }
            if (_pos < _s.Length && _s[_pos] == '.')
            {
                isFloat = true;
                _pos++;
                int f = _pos;
                while (_pos < _s.Length && _s[_pos] >= '0' && _s[_pos] <= '9') _pos++;
                if (_pos == f) { _pos = start; throw Unexpected("value"); }
            }
            if (_pos < _s.Length && (_s[_pos] == 'e' || _s[_pos] == 'E'))
            {
                isFloat = true;
                _pos++;
                if (_pos < _s.Length && (_s[_pos] == '+' || _s[_pos] == '-')) _pos++;
                int e = _pos;
                while (_pos < _s.Length && _s[_pos] >= '0' && _s[_pos] <= '9') _pos++;
                if (_pos == e) { _pos = start; throw Unexpected("value"); }
            }
            var text = _s[start.._pos];
            // Text without fraction or exponent becomes an integer if it fits in 64 bits.
            // 9223372036854775808 is one too large, so it becomes a float, and 1.0 stays a float
            // because of its point.
            if (!isFloat && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) lua_pushinteger(_L, l);
            else lua_pushnumber(_L, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
        }

        private void ParseString()
        {
            int start = ++_pos;
            // Fast path: no escapes.
            int end = start;
            // Stops at the closing quote, at the first backslash or at the end of the input.
            // Without escapes the bytes can be pushed straight from the source with no buffer.
            while (end < _s.Length && _s[end] != '"' && _s[end] != '\\')
            {
                if (_s[end] < 0x20) { _pos = end; throw Unexpected("string"); }
                end++;
            }
            if (end < _s.Length && _s[end] == '"')
            {
                LuaApi.PushBytes(_L, _s[start..end]);
                _pos = end + 1;
                return;
            }
            // Reached with an escape or with a missing end quote. What was scanned so far is
            // copied, and the slow loop continues from that byte.
            var buf = new ArrayBufferWriter<byte>(Math.Max(16, end - start + 16));
            buf.Write(_s[start..end]);
            _pos = end;
            while (true)
            {
                if (_pos >= _s.Length) throw new JsonError("Expected string end but found the end at character " + (_pos + 1));
                byte b = _s[_pos];
                if (b == '"') { _pos++; break; }
                if (b < 0x20) throw Unexpected("string");
                if (b != '\\') { buf.Write([b]); _pos++; continue; }
                // Steps over the backslash; the next read takes the escape letter, leaving _pos
                // after it.
                if (++_pos >= _s.Length) throw new JsonError("Expected escape but found the end at character " + (_pos + 1));
                byte e = _s[_pos++];
                switch (e)
                {
                    case (byte)'"': buf.Write("\""u8); break;
                    case (byte)'\\': buf.Write("\\"u8); break;
                    case (byte)'/': buf.Write("/"u8); break;
                    case (byte)'b': buf.Write("\b"u8); break;
                    case (byte)'f': buf.Write("\f"u8); break;
                    case (byte)'n': buf.Write("\n"u8); break;
                    case (byte)'r': buf.Write("\r"u8); break;
                    case (byte)'t': buf.Write("\t"u8); break;
                    case (byte)'u':
                        {
                            int cp = Hex4();
                            if (cp >= 0xD800 && cp <= 0xDBFF)
                            {
                                if (_pos + 1 < _s.Length && _s[_pos] == '\\' && _s[_pos + 1] == 'u')
                                {
                                    _pos += 2;
                                    int lo = Hex4();
                                    // After Hex4, _pos - 5 is the position, counted from one, of
                                    // the backslash of the escape just read.
                                    if (lo < 0xDC00 || lo > 0xDFFF) throw new JsonError("Invalid UTF-16 surrogate pair at character " + (_pos - 5));
                                    cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                                }
                                else throw new JsonError("Invalid UTF-16 surrogate at character " + (_pos - 5));
                            }
                            else if (cp >= 0xDC00 && cp <= 0xDFFF) throw new JsonError("Invalid UTF-16 surrogate at character " + (_pos - 5));
                            // Four bytes is the longest UTF-8 form. The Rune constructor throws on
                            // surrogate values, so the checks above have to come first.
                            Span<byte> utf8 = stackalloc byte[4];
                            int n = new Rune(cp).EncodeToUtf8(utf8);
                            buf.Write(utf8[..n]);
                            break;
                        }
                    default:
                        // Goes back over the letter and the backslash, so the message names the
                        // place where the escape begins.
                        _pos -= 2;
                        throw new JsonError("Expected a valid escape but found invalid token at character " + (_pos + 1));
                }
            }
            LuaApi.PushBytes(_L, buf.WrittenSpan);
        }

        /// <summary>
        /// Reads four hex digits of either case as a value from 0 to 0xFFFF. _pos moves only after
        /// all four are valid, so an error can name the exact digit.
        /// </summary>
        private int Hex4()
        {
            if (_pos + 4 > _s.Length) throw new JsonError("Expected 4 hex digits but found the end at character " + (_pos + 1));
            int v = 0;
            for (int k = 0; k < 4; k++)
            {
                byte h = _s[_pos + k];
                int d = h >= '0' && h <= '9' ? h - '0' : h >= 'a' && h <= 'f' ? h - 'a' + 10 : h >= 'A' && h <= 'F' ? h - 'A' + 10 : -1;
                if (d < 0) throw new JsonError("Expected hex digit but found invalid token at character " + (_pos + k + 1));
                v = v * 16 + d;
            }
            _pos += 4;
            return v;
        }
    }
}
