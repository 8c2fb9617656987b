/*
 * Keeps .NET objects reachable from Lua through slot-based userdata and installs bound .NET types
 * as Lua tables. PushHandle finds or makes an object's userdata, HandleTarget leads back from
 * userdata to object, and CollectHandle gives the slot up. The three share the slot arrays, the
 * object index and the weak userdata cache. MetaFor supplies the metatable reference for a pushed
 * object and calls Bind for a type not yet bound. BindTypes needs the runtime table that
 * RunPrelude stores, and Bind publishes named types under the global "Native" table through Place.
 */
using static WildVigil.Engine.Lua.LuaNative;

namespace WildVigil.Engine.Lua;

public sealed unsafe partial class LuaState
{
    // Handles: every .NET object seen by Lua sits in one slot; one userdata per live slot gives one
    // identity per object. The userdata holds (slot, serial); a finalized userdata frees its slot only
    // when the serial still matches (the object may have been pushed again under a new userdata).
    internal object?[] _objects = new object?[256];
    /// <summary>
    /// Runs parallel to _objects and grows with it. Serials start at 1, so 0 marks a slot that no
    /// userdata owns.
    /// </summary>
    int[] _serials = new int[256];
    readonly Stack<int> _freeSlots = new();
    int _slotCount = 1; // slot 0 is never used
    int _serialCounter;
    /// <summary>
    /// Compares by reference: two equal but distinct objects, such as two boxes of the same number,
    /// get separate slots.
    /// </summary>
    readonly Dictionary<object, int> _objectIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Values are registry references to metatables, and several types may share one.
    /// </summary>
    readonly Dictionary<Type, int> _metaByType = new();
    int _opaqueMetaRef;

    internal struct HandleData
    {
        public int Slot;
        public int Serial;
    }

    /// <summary>Count of .NET objects currently held by Lua handles.</summary>
    public int HandleCount
    {
        // An object leaves the index only when CollectHandle accepts its userdata, so the count
        // drops after a Lua collection, not when a script lets go.
        get { lock (_lock) return _objectIndex.Count; }
    }

    /// <summary>
    /// Leaves exactly one value, the userdata, on top of the stack.
    /// </summary>
    internal void PushHandle(IntPtr L, object obj)
    {
        if (_objectIndex.TryGetValue(obj, out int slot))
        {
            // The cache has weak values, so an indexed object may have lost its userdata before
            // that userdata was finalized. The slot is then kept and given a new userdata and
            // serial below.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        else
        {
            // Freed slots are used first; otherwise a fresh state hands out 1, 2, 3 and so on.
            slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotCount++;
            // New slots rise one at a time, so one doubling is enough: slot 256 turns length 256
            // into 512. _serials takes its size from the already resized _objects.
            if (slot >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _serials, _objects.Length);
            }
            _objects[slot] = obj;
            _objectIndex[obj] = slot;
        }
        int serial = ++_serialCounter;
        _serials[slot] = serial; // before allocating: a stale userdata finalized now must not free the slot
        var ud = (HandleData*)lua_newuserdatauv(L, (nuint)sizeof(HandleData), 0);
        ud->Slot = slot;
        ud->Serial = serial;
        // MetaFor runs before the push and may bind a type, which calls Lua and pushes further
        // handles. It leaves the stack as it was, so the userdata is still on top for
        // lua_setmetatable.
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetaFor(L, obj.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
    }

    /// <summary>The object behind a handle userdata, or null when the value is not a live handle.</summary>
    internal object? HandleTarget(IntPtr L, int idx)
    {
        // Every full userdata in the state is a handle; the only light userdata is the error sentinel
        // (the sandbox has no way to make others), so no type query is needed.
        var ud = (HandleData*)lua_touserdata(L, idx);
        if (ud == null || ud == LuaRt.ErrorSentinel) return null;
        int slot = ud->Slot;
        // The unsigned comparison rejects negative slots as well as those past the end. The serial
        // check turns away userdata whose slot was freed or passed to a newer userdata.
        return (uint)slot < (uint)_objects.Length && _serials[slot] == ud->Serial ? _objects[slot] : null;
    }

    internal void CollectHandle(IntPtr L, int idx)
    {
        var ud = (HandleData*)lua_touserdata(L, idx);
        if (ud == null) return;
        int slot = ud->Slot;
        // If an object in slot 5 was pushed with serial 7 and again with serial 9, finalizing the
        // first userdata stops here and the second keeps the slot. A repeated call for one
        // userdata also stops here, so a slot is not put on the free stack twice.
        if ((uint)slot >= (uint)_objects.Length || _serials[slot] != ud->Serial) return;
        var obj = _objects[slot];
        if (obj != null) _objectIndex.Remove(obj);
        _objects[slot] = null;
        _serials[slot] = 0;
        _freeSlots.Push(slot);
    }

    int MetaFor(IntPtr L, Type type)
    {
        if (_metaByType.TryGetValue(type, out int r)) return r;
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (_metaByType.TryGetValue(t, out r)) break;
            if (ScriptBindings.Find(t) is { } info)
            {
                r = Bind(L, info);
                break;
            }
        }
        if (r == 0)
        {
            if (ScriptBindings.Find(type) is { } own) r = Bind(L, own);
            else r = _opaqueMetaRef;
        }
        // Stored under the exact runtime type, so later pushes of that type skip the search.
        _metaByType[type] = r;
        return r;
    }

    // ---------------------------------------------------------------- binding

    internal void BindTypes(IReadOnlyList<ScriptTypeInfo> types)
    {
        var L = _L;
        // Must be fetched before the first Bind, which compares cached entries with this reference
        // and returns it for enums. Later batches reuse it.
        if (_opaqueMetaRef == 0)
        {
            PushRtFunction(L, "opaque");
            _opaqueMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        foreach (var t in types) Bind(L, t);
    }

    int Bind(IntPtr L, ScriptTypeInfo info)
    {
        // A type cached with the opaque reference still goes on to be bound; any other cached
        // reference ends the call, which also stops repeated work on shared bases.
        if (_metaByType.TryGetValue(info.Type, out int existing) && existing != _opaqueMetaRef) return existing;
        int top = lua_gettop(L);
        // An enum becomes a plain table from name to integer. Its boxed values get the opaque
        // metatable, and without a LuaName the table is simply dropped.
        if (info.IsEnum)
        {
            lua_createtable(L, 0, info.EnumValues.Length);
            foreach (var (name, value) in info.EnumValues)
            {
                LuaRt.PushString(L, name);
                lua_pushinteger(L, value);
                lua_rawset(L, -3);
            }
            if (info.LuaName != null) Place(L, info.LuaName, -1);
            lua_settop(L, top);
            _metaByType[info.Type] = _opaqueMetaRef;
            return _opaqueMetaRef;
        }

        // The base is bound first because the description holds its metatable. 0 means there is no
        // registered base, and the "base" key is left out.
        int baseMeta = 0;
        if (info.BaseType != null && ScriptBindings.Find(info.BaseType) is { } b) baseMeta = Bind(L, b);

        var builder = new ScriptTypeBuilder();
        info.Members(builder);

        lua_rawgeti(L, LUA_REGISTRYINDEX, _msghRef);
        // Absolute index of the message handler, which must sit below the function and its
        // argument during the protected call.
        int msgh = lua_gettop(L);
        PushRtFunction(L, "define");
        lua_newtable(L); // the type description
        SetString(L, "name", info.DisplayName);
        if (baseMeta != 0)
        {
            LuaRt.PushString(L, "base");
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseMeta);
            lua_rawset(L, -3);
        }
        Table(L, "m", builder.Methods, true);
        Counts(L, "mr", builder.Methods);
        Arities(L, "ma", builder.Arity);
        Arities(L, "sma", builder.StaticArity);
        Table(L, "g", builder.Getters, false);
        Table(L, "s", builder.Setters, false);
        Table(L, "sm", builder.StaticMethods, true);
        Counts(L, "smr", builder.StaticMethods);
        Table(L, "sg", builder.StaticGetters, false);
        Table(L, "ss", builder.StaticSetters, false);
        if (builder.Constructor != IntPtr.Zero)
        {
            LuaRt.PushString(L, "ctor");
            lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)builder.Constructor, 0);
            lua_rawset(L, -3);
        }
        CallChecked(L, 1, 2, msgh);
        // [.., msgh, mt, ct]
        LuaRt.PushString(L, "__type");
        PushHandle(L, info.Type);
        lua_rawset(L, -3);
        if (info.LuaName != null) Place(L, info.LuaName, -1);
        lua_pushvalue(L, -2);
        int mt = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        // Recorded only after the steps above succeed, so a "define" call that throws stores no
        // metatable for the type.
        _metaByType[info.Type] = mt;
        return mt;

        static void SetString(IntPtr L, string k, string v)
        {
            LuaRt.PushString(L, k);
            LuaRt.PushString(L, v);
            lua_rawset(L, -3);
        }

        // Expects the description on top and leaves it there. If a name repeats, the last entry
        // wins, as in Counts, so a function and its result count stay paired.
        static void Table(IntPtr L, string k, List<(string name, IntPtr fn, int results)> list, bool methods)
        {
            LuaRt.PushString(L, k);
            lua_createtable(L, 0, list.Count);
            foreach (var (name, fn, _) in list)
            {
                LuaRt.PushString(L, name);
                lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)fn, 0);
                lua_rawset(L, -3);
            }
            lua_rawset(L, -3);
        }

        static void Arities(IntPtr L, string k, Dictionary<string, int> arity)
        {
            LuaRt.PushString(L, k);
            lua_createtable(L, 0, arity.Count);
            foreach (var (name, n) in arity)
            {
                LuaRt.PushString(L, name);
                lua_pushinteger(L, n);
                lua_rawset(L, -3);
            }
            lua_rawset(L, -3);
        }

        static void Counts(IntPtr L, string k, List<(string name, IntPtr fn, int results)> list)
        {
            LuaRt.PushString(L, k);
            lua_createtable(L, 0, list.Count);
            foreach (var (name, _, results) in list)
            {
                LuaRt.PushString(L, name);
                lua_pushinteger(L, results);
                lua_rawset(L, -3);
            }
            lua_rawset(L, -3);
        }
    }

    /// <summary>Stores the value at <paramref name="idx"/> under the dotted path inside the global "Native" table.</summary>
    void Place(IntPtr L, string path, int idx)
    {
        // Made absolute because the pushes below would shift a relative index such as -1.
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaRt.PushString(L, "Native");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        var parts = path.Split('.');
        // Walks the containers only: for "A.B.C" it enters A and B, creating a table where none
        // exists, and leaves C for the final store. One table stays on the stack per step.
        for (int i = 0; i < parts.Length - 1; i++)
        {
            LuaRt.PushString(L, parts[i]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                LuaRt.PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                // The stack holds parent, new table, key, copy, so -4 is the parent.
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        // A nested type placed first left a plain table here: carry its entries over.
        LuaRt.PushString(L, parts[^1]);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TTABLE && lua_type(L, idx) == LUA_TTABLE && lua_rawequal(L, -1, idx) == 0)
        {
            int old = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, old) != 0)
            {
                // lua_next needs the key again, so it is duplicated beneath the value; lua_rawset
                // then takes one key and the value and leaves the other key for the next round.
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, idx);
            }
        }
        lua_pop(L, 1);
        LuaRt.PushString(L, parts[^1]);
        lua_pushvalue(L, idx);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}
