namespace Quaysong.Framework.Scripting;

/// <summary>
/// The handle table behind object userdata. A userdata holds only an integer handle; the object
/// lives here until the userdata's finaliser releases it. An object has at most one live handle
/// that new pushes reuse; a handle whose userdata is being finalised is never handed out again,
/// so a late finaliser can never free a handle that a newer userdata uses.
/// </summary>
internal sealed class LuaObjects
{
    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // 0 is never a valid handle
    private readonly Dictionary<object, int> _byObject = new(ReferenceEqualityComparer.Instance);

    public int Count => _byObject.Count;

    public bool TryGetHandle(object obj, out int handle) => _byObject.TryGetValue(obj, out handle);

    public int Add(object obj)
    {
        int h;
        if (_freeCount > 0) h = _free[--_freeCount];
        else
        {
            h = _next++;
            if (h >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[h] = obj;
        _byObject[obj] = h;
        return h;
    }

    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_slots.Length) return;
        var obj = _slots[handle];
        if (obj is null) return;
        _slots[handle] = null;
        if (_byObject.TryGetValue(obj, out int current) && current == handle) _byObject.Remove(obj);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
    }

    /// <summary>Forgets the object's current handle so that the next push makes a fresh userdata.</summary>
    public void Detach(object obj) => _byObject.Remove(obj);

    public void Clear()
    {
        Array.Clear(_slots);
        _byObject.Clear();
        _freeCount = 0;
        _next = 1;
    }
}

/// <summary>
/// Lua strings for recently pushed managed strings, keyed by the string object: a property that
/// returns the same string (an object's name) is pushed without encoding and interning it again.
/// Direct-mapped and small; an entry holds the Lua string in the registry until it is replaced.
/// </summary>
internal sealed class LuaStringCache
{
    private const int Size = 512;
    private const int MaxLength = 256;
    private readonly string?[] _keys = new string?[Size];
    private readonly int[] _refs = new int[Size];

    public void Push(IntPtr L, string s)
    {
        if (s.Length > MaxLength) { LuaApi.PushString(L, s.AsSpan()); return; }
        int slot = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s) & (Size - 1);
        if (ReferenceEquals(_keys[slot], s))
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _refs[slot]);
            return;
        }
        LuaApi.PushString(L, s.AsSpan());
        LuaApi.lua_pushvalue(L, -1);
        if (_refs[slot] > 0) LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, _refs[slot]);
        _refs[slot] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        _keys[slot] = s;
    }

    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_refs);
    }
}
