/*
 * Lets Lua scripts encode and decode protocol-buffer messages from schemas loaded at run time. A
 * LuaState has its own Registry of descriptors, and a schema must be loaded into it, by a script
 * or from managed code, before a type name resolves. Encoding walks the fields of a message
 * descriptor and pulls their values out of a Lua table; decoding walks the bytes and builds such a
 * table, and both recurse through nested messages. The helpers pass values by Lua stack index, so
 * each must leave the stack at the height its caller counts on. The functions called from Lua
 * catch exceptions themselves, because none may unwind into the native caller.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Quaysong.Framework.Scripting.LuaApi;

namespace Quaysong.Framework.Scripting.Modules;

/// <summary>
/// The protocol-buffer module of the scripts, registered as "pb": schemas come from compiled
/// descriptor sets (protoc --descriptor_set_out --include_imports), messages are plain Lua
/// tables keyed by field name. Enums decode as names (numbers when unknown) and encode from
/// names or numbers; absent singular scalars decode as their defaults unless
/// pb.option("no_default_values") is set.
/// </summary>
public static unsafe class LuaPb
{
    /// <summary>
    /// Marks a failure caused by the script's arguments, its data or the schema, with a message fit
    /// for the script. Encode, Decode and several helpers rewrap it as LuaArgumentException, which
    /// keeps it apart from unexpected failures.
    /// </summary>
    private sealed class PbError(string message) : Exception(message);

    /// <summary>
    /// Holds what one state has loaded. The three dictionaries are derived from Files and are
    /// replaced together with it, so a change to one alone would leave names resolving against a
    /// different schema.
    /// </summary>
    internal sealed class Registry
    {
        /// <summary>
        /// The raw file protos are kept because a later load rebuilds the descriptors from old and
        /// new files together. After a load they stand in dependency order.
        /// </summary>
        public readonly List<(string Name, FileDescriptorProto Proto)> Files = new();
        public readonly Dictionary<string, MessageDescriptor> Messages = new(StringComparer.Ordinal);
        public readonly Dictionary<string, EnumDescriptor> Enums = new(StringComparer.Ordinal);
        /// <summary>
        /// Default values as the text found in the descriptor, keyed like "pkg.Outer.Inner.count".
        /// Only fields that declare a default have an entry.
        /// </summary>
        public readonly Dictionary<string, string> Defaults = new(StringComparer.Ordinal);
        /// <summary>
        /// Both switches shape only what is pushed to Lua; encoding takes enum names and numbers
        /// whatever they say. Loading and clearing schemas leave them as they are.
        /// </summary>
        public bool UseDefaults = true;
        public bool EnumAsName = true;
    }

    /// <summary>
    /// Keys are held weakly, so a registry lives as long as its LuaState and needs no explicit
    /// removal.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, Registry> s_registries = new();

    private static Registry RegistryOf(IntPtr L) => s_registries.GetValue(LuaState.Get(L), static _ => new Registry());

    /// <summary>
    /// The outermost message has depth 0 and a nested one adds 1, while a message held in a map
    /// adds 2, one of them for the map entry. Besides bounding native recursion, this stops the
    /// encoding of a table that contains itself, such as t.child = t with a recursive message type.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Each function listed must be static, marked UnmanagedCallersOnly with the Cdecl convention,
    /// take the Lua state pointer and return the number of results it left on the stack; otherwise
    /// its address does not fit the pointer type used here.
    /// </summary>
    public static void Register(LuaState s)
    {
        s.RegisterModule("pb", [
            ("load", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Load),
            ("encode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Encode),
            ("decode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Decode),
            ("clear", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Clear),
            ("type", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TypeInfo),
            ("enum", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EnumValue),
            ("defaults", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DefaultsOf),
            ("option", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Option),
        ], global: false);
    }

    /// <summary>Loads a descriptor set into a state's registry from managed code.</summary>
    public static void LoadDescriptorSet(LuaState s, byte[] data)
    {
        // Merges with the schemas the state already holds, as pb.load does, but a bad schema
        // throws to the caller instead of being answered with false.
        var reg = s_registries.GetValue(s, static _ => new Registry());
        LoadInto(reg, data);
    }

    /// <summary>A descriptor set built into message and enum indexes without a Lua state (any thread).</summary>
    public sealed class PreparedSchema
    {
        internal PreparedSchema(Registry registry) => Registry = registry;

        internal Registry Registry { get; }
    }

    /// <summary>Builds what <see cref="LoadDescriptorSet"/> builds, on any thread; a bad schema throws as it does.</summary>
    public static PreparedSchema Prepare(byte[] data)
    {
        // Works only on a registry nobody else can see yet, which is why no Lua state and no
        // particular thread is needed.
        var reg = new Registry();
        LoadInto(reg, data);
        return new PreparedSchema(reg);
    }

    /// <summary>Gives a state the schema <see cref="Prepare"/> built, as if it had loaded the same bytes into a fresh state.</summary>
    public static void LoadPrepared(LuaState s, PreparedSchema prepared)
    {
        // Unlike LoadDescriptorSet this replaces the state's schemas instead of merging with them.
        // The prepared registry is only read and its entries are copied over, so one
        // PreparedSchema can serve several states; they then share the descriptor objects but not
        // the dictionaries.
        var reg = s_registries.GetValue(s, static _ => new Registry());
        var from = prepared.Registry;
        reg.Files.Clear();
        reg.Files.AddRange(from.Files);
        Swap(reg.Messages, from.Messages);
        Swap(reg.Enums, from.Enums);
        Swap(reg.Defaults, from.Defaults);
    }

    // ---- loading -----------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        try
        {
            var data = LuaStack.CheckBytes(L, 1) ?? throw new PbError("descriptor set expected");
            LoadInto(RegistryOf(L), data);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Like the C module: a bad schema answers false and the reason, it does not raise.
            // The schema comes from downloaded content, so whatever the descriptor pool throws is a bad schema.
            lua_pushboolean(L, 0);
            LuaStack.PushString(L, "pb.load: " + e.Message);
            return 2;
        }
    }

    /// <summary>Most files one registry holds; a real game's schema has tens.</summary>
    public const int MaxSchemaFiles = 4096;

    /// <summary>Longest chain of imports (a file importing a file importing ...).</summary>
    public const int MaxImportChain = 64;

    // Everything is built aside and swapped in at the end, so a schema that fails leaves the loaded ones as they were.
    private static void LoadInto(Registry reg, byte[] data)
    {
        // Merges the new set into the files already loaded, then rebuilds all descriptors, since
        // new files may import old ones. A file with a known name replaces the old one in place:
        // with a.proto and b.proto loaded, a set of b.proto and c.proto gives a, the new b, and c.
        // The same rule makes the last of two equal names within one set win.
        var set = FileDescriptorSet.Parser.ParseFrom(data);
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var files = new List<(string Name, FileDescriptorProto Proto)>(reg.Files.Count + set.File.Count);
        foreach (var f in reg.Files) { byName[f.Name] = files.Count; files.Add(f); }
        foreach (var f in set.File)
        {
            string name = f.Name ?? "";
            if (byName.TryGetValue(name, out int at)) files[at] = (name, f);
            else
            {
                // Checked only when a file is added, so replacing files in a full registry still
                // works.
                if (files.Count >= MaxSchemaFiles) throw new PbError("the schema holds more than " + MaxSchemaFiles + " files");
                byName[name] = files.Count;
                files.Add((name, f));
            }
        }
        var ordered = TopologicalOrder(files, byName);
        // BuildFromByteStrings requires each file to come after the files it imports, hence the
        // sort before it.
        var built = FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.Proto.ToByteString()));
        var fresh = new Registry();
        foreach (var fd in built)
        {
            // Index also collects the enums nested in messages; the loop after it adds those
            // declared at file level.
            foreach (var m in fd.MessageTypes) Index(fresh, m);
            foreach (var e in fd.EnumTypes) fresh.Enums[e.FullName] = e;
        }
        foreach (var (_, proto) in ordered)
        {
            // Package and message names are joined here by hand because defaults are read from the
            // raw protos, which carry the default as text. Without a package the prefix is empty,
            // so the key starts with the message name.
            string prefix = string.IsNullOrEmpty(proto.Package) ? "" : proto.Package + ".";
            foreach (var m in proto.MessageType) IndexDefaults(fresh, prefix, m);
        }
        // Nothing above has touched reg, and every step that can reject the schema lies above. New
        // checks belong before this point, or a failed load would leave the registry half
        // replaced.
        reg.Files.Clear();
        reg.Files.AddRange(ordered);
        Swap(reg.Messages, fresh.Messages);
        Swap(reg.Enums, fresh.Enums);
        Swap(reg.Defaults, fresh.Defaults);
    }

    /// <summary>
    /// Copies one way, despite the name: into ends up with the entries of from, and from keeps its
    /// own. The dictionary object stays the same, as the registry's fields are readonly.
    /// </summary>
    private static void Swap<T>(Dictionary<string, T> into, Dictionary<string, T> from)
    {
        into.Clear();
        foreach (var (k, v) in from) into[k] = v;
    }

    // Depth-first with an explicit stack: a hostile set of thousands of files each importing the
    // previous one must not exhaust the thread's stack.
    private static List<(string Name, FileDescriptorProto Proto)> TopologicalOrder(List<(string Name, FileDescriptorProto Proto)> files, Dictionary<string, int> byName)
    {
        // A file is placed in the result once its imports are. If A imports B, (A, 0) is popped,
        // (A, 1) goes back, then (B, 0) is pushed; B has no imports and is placed with chain 1,
        // then (A, 1) finds no import left and A is placed with chain 2. The result is B, A.
        var state = new byte[files.Count]; // 0 not seen, 1 on the current chain, 2 placed
        var chain = new int[files.Count];   // longest import chain from a placed file, itself included
        var result = new List<(string, FileDescriptorProto)>(files.Count);
        var stack = new Stack<(int File, int NextDependency)>();
        for (int root = 0; root < files.Count; root++)
        {
            if (state[root] != 0) continue;
            state[root] = 1;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (at, next) = stack.Pop();
                var deps = files[at].Proto.Dependency;
                if (next < deps.Count)
                {
                    // The file goes back with the next import index before its import is pushed,
                    // so the walk resumes there once the import is placed. From here on the stack
                    // holds exactly the chain of files still open, which is what the length check
                    // below counts.
                    stack.Push((at, next + 1));
                    string dep = deps[next];
                    if (!byName.TryGetValue(dep, out int d)) throw new PbError("'" + files[at].Name + "' imports '" + dep + "', which is not in the set (compile with --include_imports)");
                    // An import in state 1 is still open further down the stack, so following it
                    // would never end. A file importing itself is caught here too.
                    if (state[d] == 1) throw new PbError("import cycle at " + dep);
                    if (state[d] == 2) continue;
                    if (stack.Count >= MaxImportChain) throw new PbError("the import chain at '" + dep + "' is longer than " + MaxImportChain + " files");
                    state[d] = 1;
                    stack.Push((d, 0));
                }
                else
                {
                    // Placed files are not walked again, so a long chain joined from parts visited
                    // earlier never shows in the stack's height. The stored lengths catch it: a
                    // file whose longest import has chain 64 would get 65 and is refused. The
                    // lookup cannot miss, as all imports were resolved on the way here.
                    int longest = 0;
                    foreach (var dep in deps) longest = Math.Max(longest, chain[byName[dep]]);
                    if (longest + 1 > MaxImportChain) throw new PbError("the import chain at '" + files[at].Name + "' is longer than " + MaxImportChain + " files");
                    chain[at] = longest + 1;
                    state[at] = 2;
                    result.Add(files[at]);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Recurses so that nested types are found by their full name, such as "pkg.Outer.Inner".
    /// </summary>
    private static void Index(Registry reg, MessageDescriptor m)
    {
        reg.Messages[m.FullName] = m;
        foreach (var n in m.NestedTypes) Index(reg, n);
        foreach (var e in m.EnumTypes) reg.Enums[e.FullName] = e;
    }

    /// <summary>
    /// The key built here must match what FieldName returns for the same field, or PushDefault
    /// would miss the declared default and push zero or empty instead.
    /// </summary>
    private static void IndexDefaults(Registry reg, string prefix, DescriptorProto m)
    {
        string full = prefix + m.Name;
        foreach (var f in m.Field)
            if (f.HasDefaultValue) reg.Defaults[full + "." + f.Name] = f.DefaultValue;
        foreach (var n in m.NestedType) IndexDefaults(reg, full + ".", n);
    }

    /// <summary>
    /// Accepts the fully qualified form with a leading dot, as descriptors write it: ".pkg.Item"
    /// finds "pkg.Item". Case matters, and an unknown name throws.
    /// </summary>
    private static MessageDescriptor FindMessage(Registry reg, string name)
    {
        if (name.StartsWith('.')) name = name[1..];
        return reg.Messages.TryGetValue(name, out var m) ? m : throw new PbError("unknown type '" + name + "'");
    }

    /// <summary>
    /// Demands a real Lua string. A number is refused even though Lua would convert it.
    /// </summary>
    private static string TypeArg(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TSTRING) throw new PbError("bad argument #" + i + " (type name expected, got " + LuaState.TypeName(lua_type(L, i)) + ")");
        return LuaStack.ToStringAt(L, i)!;
    }

    // ---- encode ------------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        try
        {
            var reg = RegistryOf(L);
            var type = FindMessage(reg, TypeArg(L, 1));
            if (lua_type(L, 2) != LUA_TTABLE) throw new PbError("bad argument #2 (table expected, got " + LuaState.TypeName(lua_type(L, 2)) + ")");
            var bytes = EncodeMessage(L, reg, type, 2, 0);
            LuaApi.PushBytes(L, bytes);
            return 1;
        }
        catch (PbError e)
        {
            return LuaStack.Fail(L, new LuaArgumentException(e.Message), "pb.encode");
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "pb.encode");
        }
    }

    /// <summary>
    /// Goes by the schema, not by the table: a key that names no field is ignored without an error,
    /// and a field that is nil is left out. A value that is present is written even when it equals
    /// the default, so id = 0 still takes up bytes.
    /// </summary>
    private static byte[] EncodeMessage(IntPtr L, Registry reg, MessageDescriptor type, int tableIdx, int depth)
    {
        if (depth > MaxDepth) throw new PbError("message nesting deeper than " + MaxDepth + " at " + type.FullName);
        // Reserves slots for this level only; a nested message reserves its own. Maps need the
        // most here, four: the map, the key, the value and the copy of the key.
        if (lua_checkstack(L, 6) == 0) throw new PbError("stack exhausted");
        // A relative index would point at something else after the first push, so it is made
        // absolute up front.
        tableIdx = lua_absindex(L, tableIdx);
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms, leaveOpen: true);
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            LuaApi.PushString(L, field.Name);
            // A raw read bypasses metatables, so no script code runs during encoding and inherited
            // values are not seen.
            lua_rawget(L, tableIdx);
            int v = lua_gettop(L);
            if (lua_type(L, v) > LUA_TNIL)
            {
                if (field.IsMap) EncodeMap(L, reg, field, v, output, depth);
                else if (field.IsRepeated) EncodeRepeated(L, reg, field, v, output, depth);
                else EncodeSingle(L, reg, field, v, output, depth);
            }
            // Drops the field's value and whatever the encoder left above it, so each field starts
            // from the same stack height.
            lua_settop(L, v - 1);
        }
        // CodedOutputStream buffers, so without the flush the last bytes would be missing from the
        // array.
        output.Flush();
        return ms.ToArray();
    }

    private static string FieldName(FieldDescriptor f) => f.ContainingType.FullName + "." + f.Name;

    private static PbError WrongType(IntPtr L, FieldDescriptor f, int idx, string expected) =>
        new("field '" + FieldName(f) + "': " + expected + " expected, got " + LuaState.TypeName(lua_type(L, idx)));

    /// <summary>
    /// Writes the tag and then one value. It serves singular fields, the elements of unpacked lists
    /// and map values alike.
    /// </summary>
    private static void EncodeSingle(IntPtr L, Registry reg, FieldDescriptor f, int v, CodedOutputStream o, int depth)
    {
        if (f.FieldType == FieldType.Message)
        {
            if (lua_type(L, v) != LUA_TTABLE) throw WrongType(L, f, v, "table");
            o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            // The length comes before the content on the wire, so the nested message is encoded to
            // its own array first; WriteBytes then writes length and bytes.
            o.WriteBytes(ByteString.CopyFrom(EncodeMessage(L, reg, f.MessageType, v, depth + 1)));
            return;
        }
        if (f.FieldType == FieldType.Group) throw new PbError("field '" + FieldName(f) + "': groups are not supported");
        o.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
        WriteScalar(L, f, v, o);
    }

    private static void EncodeRepeated(IntPtr L, Registry reg, FieldDescriptor f, int v, CodedOutputStream o, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw WrongType(L, f, v, "table");
        // Elements are taken from 1 to the raw length. A nil inside that range fails the type
        // check, and an empty table writes nothing, just like an absent field.
        long n = (long)lua_rawlen(L, v);
        if (n == 0) return;
        // Packed form has one tag and one length, then bare values. For an int32 list {1, 2, 3} in
        // field 4 that is 22 03 01 02 03 in hex; unpacked, the tag repeats: 20 01 20 02 20 03.
        if (f.IsPacked && IsPackable(f.FieldType))
        {
            using var ms = new MemoryStream();
            var packed = new CodedOutputStream(ms, leaveOpen: true);
            for (long k = 1; k <= n; k++)
            {
                lua_rawgeti(L, v, k);
                WriteScalar(L, f, lua_gettop(L), packed);
                lua_pop(L, 1);
            }
            packed.Flush();
            o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
            return;
        }
        for (long k = 1; k <= n; k++)
        {
            lua_rawgeti(L, v, k);
            EncodeSingle(L, reg, f, lua_gettop(L), o, depth);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// On the wire a map is a repeated message with the key in field 1 and the value in field 2, so
    /// one entry is written per pair. lua_next follows no fixed order, so equal maps may encode to
    /// different bytes.
    /// </summary>
    private static void EncodeMap(IntPtr L, Registry reg, FieldDescriptor f, int v, CodedOutputStream o, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw WrongType(L, f, v, "table");
        var entry = f.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int val = lua_gettop(L);
            int key = val - 1;
            // Work on a copy of the key: a string conversion in place would break lua_next.
            lua_pushvalue(L, key);
            int keyCopy = lua_gettop(L);
            using var ms = new MemoryStream();
            var e = new CodedOutputStream(ms, leaveOpen: true);
            e.WriteTag(1, WireTypeOf(keyField.FieldType));
            WriteScalar(L, keyField, keyCopy, e);
            EncodeSingle(L, reg, valueField, val, e, depth + 1);
            e.Flush();
            o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
            // Removes the value and the key copy but leaves the key on top, where lua_next needs
            // it to find the following pair.
            lua_settop(L, key);
        }
    }

    /// <summary>
    /// Packing works only for numeric, boolean and enum types. The decoder relies on this too, to
    /// tell a packed block from a single string, bytes or message element.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Gives the wire type of a single value; packed lists are handled by the callers. The last arm
    /// covers the plain and zigzag integers, bool and enum.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// The type check comes first because lua_tointegerx would also convert a string such as "12".
    /// A float passes only if it is whole: 3.0 gives 3, 3.5 throws.
    /// </summary>
    private static long IntegerOf(IntPtr L, FieldDescriptor f, int v)
    {
        if (lua_type(L, v) != LUA_TNUMBER) throw WrongType(L, f, v, "number");
        int ok;
        long n = lua_tointegerx(L, v, &ok);
        if (ok == 0) throw new PbError("field '" + FieldName(f) + "': number has no integer representation");
        return n;
    }

    private static double NumberOf(IntPtr L, FieldDescriptor f, int v)
    {
        if (lua_type(L, v) != LUA_TNUMBER) throw WrongType(L, f, v, "number");
        return lua_tonumberx(L, v, null);
    }

    private static void WriteScalar(IntPtr L, FieldDescriptor f, int v, CodedOutputStream o)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(NumberOf(L, f, v)); break;
            // Narrowing to float loses precision, so 0.1 comes back from a decode as about
            // 0.100000001490116.
            case FieldType.Float: o.WriteFloat((float)NumberOf(L, f, v)); break;
            case FieldType.Int64: o.WriteInt64(IntegerOf(L, f, v)); break;
            // Lua integers are signed 64-bit, so unsigned values travel by bit pattern: -1 is
            // written as 18446744073709551615, and PushScalar turns that back into -1.
            case FieldType.UInt64: o.WriteUInt64(unchecked((ulong)IntegerOf(L, f, v))); break;
            case FieldType.Int32: o.WriteInt32(checked32(IntegerOf(L, f, v), f)); break;
            case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)IntegerOf(L, f, v))); break;
            case FieldType.Fixed32: o.WriteFixed32(checkedU32(IntegerOf(L, f, v), f)); break;
            case FieldType.Bool:
                if (lua_type(L, v) != LUA_TBOOLEAN) throw WrongType(L, f, v, "boolean");
                o.WriteBool(lua_toboolean(L, v) != 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(L, v) != LUA_TSTRING) throw WrongType(L, f, v, "string");
                // Lua strings are plain bytes, and string and bytes fields share one wire layout,
                // so the content is written unchanged with no UTF-8 conversion or check.
                o.WriteBytes(ByteString.CopyFrom(LuaStack.PeekBytes(L, v)));
                break;
            case FieldType.UInt32: o.WriteUInt32(checkedU32(IntegerOf(L, f, v), f)); break;
            case FieldType.SFixed32: o.WriteSFixed32(checked32(IntegerOf(L, f, v), f)); break;
            case FieldType.SFixed64: o.WriteSFixed64(IntegerOf(L, f, v)); break;
            case FieldType.SInt32: o.WriteSInt32(checked32(IntegerOf(L, f, v), f)); break;
            case FieldType.SInt64: o.WriteSInt64(IntegerOf(L, f, v)); break;
            case FieldType.Enum: o.WriteEnum(EnumNumber(L, f, v)); break;
            default: throw new PbError("field '" + FieldName(f) + "': unsupported type " + f.FieldType);
        }
    }

    /// <summary>
    /// Throws instead of wrapping: 2147483647 passes, 2147483648 does not.
    /// </summary>
    private static int checked32(long v, FieldDescriptor f) =>
        v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new PbError("field '" + FieldName(f) + "': " + v.ToString(CultureInfo.InvariantCulture) + " is out of range for a 32-bit integer");

    /// <summary>
    /// Accepts 0 to 4294967295. A negative number is an error here, unlike the 64-bit unsigned
    /// types, which take its bits.
    /// </summary>
    private static uint checkedU32(long v, FieldDescriptor f) =>
        v is >= 0 and <= uint.MaxValue ? (uint)v : throw new PbError("field '" + FieldName(f) + "': " + v.ToString(CultureInfo.InvariantCulture) + " is out of range for an unsigned 32-bit integer");

    /// <summary>
    /// A name must exist in the enum, but a number is only checked for the 32-bit range, so an
    /// unknown value that was decoded as a number can be encoded again.
    /// </summary>
    private static int EnumNumber(IntPtr L, FieldDescriptor f, int v)
    {
        if (lua_type(L, v) == LUA_TSTRING)
        {
            string name = LuaStack.ToStringAt(L, v)!;
            var ev = f.EnumType.FindValueByName(name) ?? throw new PbError("field '" + FieldName(f) + "': '" + name + "' is not a value of " + f.EnumType.FullName);
            return ev.Number;
        }
        if (lua_type(L, v) == LUA_TNUMBER) return checked32(IntegerOf(L, f, v), f);
        throw WrongType(L, f, v, "enum name or number");
    }

    // ---- decode ------------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        try
        {
            var reg = RegistryOf(L);
            var type = FindMessage(reg, TypeArg(L, 1));
            // A missing or nil second argument counts as an empty message, which gives a table
            // with just the defaults, or an empty one when those are switched off.
            byte[] data = lua_type(L, 2) <= LUA_TNIL ? [] : LuaStack.CheckBytes(L, 2) ?? [];
            DecodeMessage(L, reg, type, data, 0);
            return 1;
        }
        catch (PbError e)
        {
            return LuaStack.Fail(L, new LuaArgumentException(e.Message), "pb.decode");
        }
        catch (InvalidProtocolBufferException e)
        {
            // The protobuf reader throws this for malformed bytes. It is the fault of the input,
            // so it is reported as an argument error as well.
            return LuaStack.Fail(L, new LuaArgumentException("invalid or truncated input: " + e.Message), "pb.decode");
        }
        catch (Exception e)
        {
            return LuaStack.Fail(L, e, "pb.decode");
        }
    }

    /// <summary>Pushes the decoded message as a new table.</summary>
    private static void DecodeMessage(IntPtr L, Registry reg, MessageDescriptor type, byte[] data, int depth, bool defaults = true)
    {
        // On return exactly one new value, the table, lies above the caller's stack top. In
        // between, each turn of the loop must bring the stack back to t.
        if (depth > MaxDepth) throw new PbError("message nesting deeper than " + MaxDepth + " at " + type.FullName);
        if (lua_checkstack(L, 8) == 0) throw new PbError("stack exhausted");
        lua_createtable(L, 0, type.Fields.InDeclarationOrder().Count);
        int t = lua_gettop(L);
        var input = new CodedInputStream(data);
        uint tag;
        // ReadTag answers 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            var f = type.FindFieldByNumber(number);
            // Fields the schema does not know are skipped and leave no trace in the table, so
            // encoding it again drops them.
            if (f is null) { input.SkipLastField(); continue; }
            if (f.IsMap)
            {
                Expect(f, wire, WireFormat.WireType.LengthDelimited);
                DecodeMapEntry(L, reg, f, t, input.ReadBytes().ToByteArray(), depth);
            }
            else if (f.IsRepeated)
            {
                GetOrCreateList(L, f, t);
                int list = lua_gettop(L);
                // Either form is accepted whatever the schema declares, and values are appended at
                // the current length, so a list split over several packed blocks or mixed with
                // single elements comes out whole and in order.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        PushScalar(L, reg, f, packed);
                        lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
                    }
                }
                else
                {
                    PushValue(L, reg, f, wire, input, depth);
                    lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
                }
                lua_pop(L, 1);
            }
            else
            {
                LuaApi.PushString(L, f.Name);
                PushValue(L, reg, f, wire, input, depth);
                lua_rawset(L, t);
                // Only one member of a oneof may remain, so the last on the wire wins. For a oneof
                // body with members a and b, reading a and then b leaves a nil, b set and body =
                // "b". The synthetic oneof behind a proto3 optional field is not a real one and
                // adds no such key.
                if (f.RealContainingOneof is { } oneof)
                {
                    foreach (var other in oneof.Fields)
                    {
                        if (other == f) continue;
                        LuaApi.PushString(L, other.Name);
                        lua_pushnil(L);
                        lua_rawset(L, t);
                    }
                    LuaApi.PushString(L, oneof.Name);
                    LuaApi.PushString(L, f.Name);
                    lua_rawset(L, t);
                }
            }
        }
        // Runs after the input is used up, since only then is it known which fields are absent.
        if (defaults && reg.UseDefaults) FillDefaults(L, reg, type, t);
    }

    /// <summary>
    /// Checked before a value is read, because reading with the wrong layout would misinterpret the
    /// bytes that follow.
    /// </summary>
    private static void Expect(FieldDescriptor f, WireFormat.WireType got, WireFormat.WireType expected)
    {
        if (got != expected) throw new PbError("field '" + FieldName(f) + "': wire type " + got + " where " + expected + " was expected");
    }

    /// <summary>
    /// Leaves the field's table on top of the stack, creating and storing it at the first element;
    /// the caller must pop it. Maps use it too. A list or map that never occurs in the input
    /// therefore stays nil.
    /// </summary>
    private static void GetOrCreateList(IntPtr L, FieldDescriptor f, int t)
    {
        LuaApi.PushString(L, f.Name);
        if (lua_rawget(L, t) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 4, 0);
        LuaApi.PushString(L, f.Name);
        // lua_rawset consumes the name and one reference to the table, so a second reference is
        // pushed to keep the table on the stack.
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
    }

    private static void PushValue(IntPtr L, Registry reg, FieldDescriptor f, WireFormat.WireType wire, CodedInputStream input, int depth)
    {
        if (f.FieldType == FieldType.Message)
        {
            Expect(f, wire, WireFormat.WireType.LengthDelimited);
            DecodeMessage(L, reg, f.MessageType, input.ReadBytes().ToByteArray(), depth + 1);
            return;
        }
        if (f.FieldType == FieldType.Group) throw new PbError("field '" + FieldName(f) + "': groups are not supported");
        Expect(f, wire, WireTypeOf(f.FieldType));
        PushScalar(L, reg, f, input);
    }

    /// <summary>
    /// Reads one value without a tag, so it serves single fields and packed blocks alike, and
    /// pushes exactly one Lua value. Strings are read as raw bytes, which keeps content that is not
    /// valid UTF-8 intact.
    /// </summary>
    private static void PushScalar(IntPtr L, Registry reg, FieldDescriptor f, CodedInputStream input)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int64: lua_pushinteger(L, input.ReadInt64()); break;
            case FieldType.UInt64: lua_pushinteger(L, unchecked((long)input.ReadUInt64())); break;
            case FieldType.Int32: lua_pushinteger(L, input.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushinteger(L, unchecked((long)input.ReadFixed64())); break;
            case FieldType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: LuaApi.PushBytes(L, input.ReadBytes().Span); break;
            case FieldType.UInt32: lua_pushinteger(L, input.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushinteger(L, input.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushinteger(L, input.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushinteger(L, input.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushinteger(L, input.ReadSInt64()); break;
            case FieldType.Enum: PushEnum(L, reg, f.EnumType, input.ReadEnum()); break;
            default: throw new PbError("field '" + FieldName(f) + "': unsupported type " + f.FieldType);
        }
    }

    /// <summary>
    /// A number the enum does not define is pushed as it is, so the value is not lost.
    /// </summary>
    private static void PushEnum(IntPtr L, Registry reg, EnumDescriptor e, int number)
    {
        var v = reg.EnumAsName ? e.FindValueByNumber(number) : null;
        if (v is not null) LuaApi.PushString(L, v.Name);
        else lua_pushinteger(L, number);
    }

    private static void DecodeMapEntry(IntPtr L, Registry reg, FieldDescriptor f, int t, byte[] data, int depth)
    {
        GetOrCreateList(L, f, t);
        int map = lua_gettop(L);
        var entry = f.MessageType;
        // Decode the entry without defaults (a missing key or value is filled below), then move both into the map.
        DecodeMessage(L, reg, entry, data, depth + 1, defaults: false);
        int e = lua_gettop(L);
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        LuaApi.PushString(L, keyField.Name);
        // Senders may leave out a key or value equal to its default. Both are filled in even under
        // no_default_values, because a nil key cannot be stored in a Lua table and a nil value
        // would drop the entry.
        if (lua_rawget(L, e) <= LUA_TNIL) { lua_pop(L, 1); PushDefault(L, reg, keyField); }
        LuaApi.PushString(L, valueField.Name);
        if (lua_rawget(L, e) <= LUA_TNIL)
        {
            lua_pop(L, 1);
            if (valueField.FieldType == FieldType.Message) DecodeMessage(L, reg, valueField.MessageType, [], depth + 1);
            else PushDefault(L, reg, valueField);
        }
        // Key and value lie on top in the order lua_rawset wants. A key that occurs again
        // overwrites the earlier value, and the settop then removes the entry table and the map.
        lua_rawset(L, map);
        lua_settop(L, map - 1);
    }

    private static void FillDefaults(IntPtr L, Registry reg, MessageDescriptor type, int t)
    {
        foreach (var f in type.Fields.InDeclarationOrder())
        {
            // Lists, maps and messages stay nil when absent. Oneof members do too, and that
            // includes proto3 optional fields, so a script can tell unset from zero: an absent
            // int32 count becomes 0, an absent optional int32 count stays nil.
            if (f.IsRepeated || f.IsMap || f.FieldType is FieldType.Message or FieldType.Group || f.ContainingOneof is not null) continue;
            LuaApi.PushString(L, f.Name);
            // Only nil counts as absent, so a decoded false or 0 is kept.
            if (lua_rawget(L, t) > LUA_TNIL) { lua_pop(L, 1); continue; }
            lua_pop(L, 1);
            LuaApi.PushString(L, f.Name);
            PushDefault(L, reg, f);
            lua_rawset(L, t);
        }
    }

    /// <summary>
    /// Pushes exactly one value: the declared default if there is one, otherwise zero, false, the
    /// empty string or the enum's first value.
    /// </summary>
    private static void PushDefault(IntPtr L, Registry reg, FieldDescriptor f)
    {
        reg.Defaults.TryGetValue(FieldName(f), out var text);
        var inv = CultureInfo.InvariantCulture;
        switch (f.FieldType)
        {
            case FieldType.Double:
            case FieldType.Float:
                // Descriptors spell the special values this way, while double.Parse expects .NET's
                // own symbols such as "Infinity". The invariant culture keeps "1.5" readable on
                // systems with a decimal comma.
                lua_pushnumber(L, text switch
                {
                    null => 0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, inv),
                });
                break;
            case FieldType.Bool: lua_pushboolean(L, text == "true" ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: LuaApi.PushString(L, text ?? ""); break;
            case FieldType.Enum:
                {
                    // The first value listed need not be 0: a proto2 enum that starts at 1
                    // defaults to that value.
                    var ev = text is null ? f.EnumType.Values.FirstOrDefault() : f.EnumType.FindValueByName(text);
                    if (ev is null) lua_pushinteger(L, 0);
                    else if (reg.EnumAsName) LuaApi.PushString(L, ev.Name);
                    else lua_pushinteger(L, ev.Number);
                    break;
                }
            case FieldType.UInt64:
            case FieldType.Fixed64:
                // Parsed as unsigned because a default above 9223372036854775807 would overflow
                // long.Parse; the cast then keeps the bits, as for decoded values.
                lua_pushinteger(L, text is null ? 0 : unchecked((long)ulong.Parse(text, inv)));
                break;
            default:
                lua_pushinteger(L, text is null ? 0 : long.Parse(text, inv));
                break;
        }
    }

    // ---- helpers -----------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L)
    {
        try
        {
            // Only the schemas go; the choices made through pb.option stay in force.
            var reg = RegistryOf(L);
            reg.Files.Clear();
            reg.Messages.Clear();
            reg.Enums.Clear();
            reg.Defaults.Clear();
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "pb.clear"); }
    }

    /// <summary>pb.type(name) → full name and "message" or "enum", or nil when unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L)
    {
        try
        {
            var reg = RegistryOf(L);
            // Leading dots are removed before the lookup, and the name is returned without them.
            string name = TypeArg(L, 1).TrimStart('.');
            if (reg.Messages.ContainsKey(name)) { LuaApi.PushString(L, name); PushUtf8(L, "message"u8); return 2; }
            if (reg.Enums.ContainsKey(name)) { LuaApi.PushString(L, name); PushUtf8(L, "enum"u8); return 2; }
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e, "pb.type"); }
    }

    /// <summary>pb.enum(type, nameOrNumber) → the number of a name, the name of a number, or nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumValue(IntPtr L)
    {
        try
        {
            var reg = RegistryOf(L);
            string name = TypeArg(L, 1).TrimStart('.');
            // An unknown enum type is an error, while an unknown name or number within a known
            // enum answers nil. The enum_as_value option has no influence here.
            if (!reg.Enums.TryGetValue(name, out var e)) throw new PbError("unknown enum type '" + name + "'");
            if (lua_type(L, 2) == LUA_TSTRING)
            {
                var v = e.FindValueByName(LuaStack.ToStringAt(L, 2)!);
                if (v is null) lua_pushnil(L); else lua_pushinteger(L, v.Number);
            }
            else
            {
                var v = e.FindValueByNumber((int)LuaStack.CheckInteger(L, 2));
                if (v is null) lua_pushnil(L); else LuaApi.PushString(L, v.Name);
            }
            return 1;
        }
        catch (PbError e) { return LuaStack.Fail(L, new LuaArgumentException(e.Message), "pb.enum"); }
        catch (Exception e) { return LuaStack.Fail(L, e, "pb.enum"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DefaultsOf(IntPtr L)
    {
        try
        {
            var reg = RegistryOf(L);
            var type = FindMessage(reg, TypeArg(L, 1));
            // Each call fills a new table, so a script may change the result freely. It is filled
            // even under no_default_values, and fields that FillDefaults passes over are missing
            // from it.
            lua_createtable(L, 0, 8);
            FillDefaults(L, reg, type, lua_gettop(L));
            return 1;
        }
        catch (PbError e) { return LuaStack.Fail(L, new LuaArgumentException(e.Message), "pb.defaults"); }
        catch (Exception e) { return LuaStack.Fail(L, e, "pb.defaults"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Option(IntPtr L)
    {
        try
        {
            // The switches belong to this state's registry and take effect from the next decode,
            // without reloading a schema.
            var reg = RegistryOf(L);
            string opt = TypeArg(L, 1);
            switch (opt)
            {
                case "use_default_values": reg.UseDefaults = true; break;
                case "no_default_values": reg.UseDefaults = false; break;
                case "enum_as_name": reg.EnumAsName = true; break;
                case "enum_as_value": reg.EnumAsName = false; break;
                default: throw new PbError("unknown option '" + opt + "'");
            }
            return 0;
        }
        catch (PbError e) { return LuaStack.Fail(L, new LuaArgumentException(e.Message), "pb.option"); }
        catch (Exception e) { return LuaStack.Fail(L, e, "pb.option"); }
    }
}
