using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static WildVigil.Engine.Lua.LuaNative;

namespace WildVigil.Engine.Lua;

/// <summary>
/// A module loader: gets the module name by reference, may rewrite it (the rewritten name becomes the
/// chunk name), and returns the module's source bytes or null when it has no such module.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);

/// <summary>
/// One sandboxed Lua 5.4 state with the generated bindings of every registered assembly.
/// Every entry (chunks, tick, callables, delegates, enumerators, patches) holds <see cref="SyncRoot"/>,
/// a re-entrant lock. A close asked for while a call is running happens when the outermost call returns.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    readonly object _lock = new();
    IntPtr _L;
    GCHandle _self;
    int _depth;
    bool _closePending;
    volatile bool _closed;
    readonly List<LuaModuleLoader> _loaders = new();
    LuaMemory.Budget* _budget;

    // registry references
    int _rtRef, _msghRef, _udCacheRef, _fnIdsRef, _fromEnumRef, _requireRef, _loadedRef;
    readonly int[] _valueMetaRefs = new int[6];

    readonly ConcurrentQueue<int> _releasedFunctions = new();
    readonly Dictionary<int, WeakReference<LuaFunctionRef>> _functions = new();
    internal readonly HashSet<PatchSlot> FilledSlots = new();

    /// <summary>Creates a state bound to every assembly registered with <see cref="ScriptBindings"/>.</summary>
    public LuaState()
    {
        _budget = LuaMemory.NewBudget();
        _L = lua_newstate(&LuaMemory.Alloc, _budget);
        if (_L == IntPtr.Zero)
        {
            LuaMemory.FreeBudget(_budget);
            throw new InvalidOperationException("Could not create a Lua state.");
        }
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        // The extra space before the state pointer is copied into every coroutine of this state.
        *(IntPtr*)((byte*)_L - IntPtr.Size) = GCHandle.ToIntPtr(_self);
        try
        {
            OpenLibraries();
            RunPrelude();
            ScriptBindings.BindAll(this);
        }
        catch
        {
            lua_close(_L);
            _L = IntPtr.Zero;
            LuaMemory.FreeBudget(_budget);
            _budget = null;
            _self.Free();
            _closed = true;
            throw;
        }
    }

    /// <summary>The re-entrant lock that every entry into the state holds.</summary>
    public object SyncRoot => _lock;

    public bool IsClosed => _closed;

    /// <summary>Whether bound calls go through the native call trampoline (else through Lua wrappers).</summary>
    public bool UsesCallTrampoline { get; private set; }

    /// <summary>The raw state pointer, for the generated bindings. Valid only while the lock is held.</summary>
    public IntPtr Handle => _L;

    // The state sits in a handle stored in the extra space before the state pointer (copied into every
    // coroutine), so a bound call finds it with two reads and no thread-local lookup.
    internal static LuaState From(IntPtr L) =>
        Unsafe.As<LuaState>(GCHandle.FromIntPtr(*(IntPtr*)((byte*)L - IntPtr.Size)).Target!);

    // ---------------------------------------------------------------- entry and close

    /// <summary>Takes the lock and counts one running call; throws when the state is closed.</summary>
    internal void Enter()
    {
        Monitor.Enter(_lock);
        if (_closed)
        {
            Monitor.Exit(_lock);
            throw new LuaStateClosedException();
        }
        _depth++;
    }

    internal void Exit()
    {
        try
        {
            if (--_depth == 0 && _closePending) CloseNow();
        }
        finally { Monitor.Exit(_lock); }
    }

    /// <summary>Holds the lock without running anything (used to keep other threads out).</summary>
    public LockScope Lock()
    {
        Enter();
        return new LockScope(this);
    }

    public readonly struct LockScope(LuaState state) : IDisposable
    {
        public void Dispose() => state.Exit();
    }

    /// <summary>Closes the state; deferred until the outermost running call returns. Clears the patch slots it filled.</summary>
    public void Close()
    {
        lock (_lock)
        {
            if (_closed) return;
            if (_depth > 0) { _closePending = true; return; }
            CloseNow();
        }
    }

    public void Dispose() => Close();

    void CloseNow()
    {
        _closed = true;
        _closePending = false;
        PatchRegistry.ClearFilledBy(this);
        var L = _L;
        _L = IntPtr.Zero;
        lua_close(L);
        LuaMemory.FreeBudget(_budget);
        _budget = null;
        _self.Free();
        _objects = [];
        _objectIndex.Clear();
        _functions.Clear();
        _metaByType.Clear();
    }

    // ---------------------------------------------------------------- set-up

    void OpenLibraries()
    {
        var L = _L;
        Require(L, "_G", "luaopen_base");
        Require(L, "package", "luaopen_package");
        Require(L, "coroutine", "luaopen_coroutine");
        Require(L, "string", "luaopen_string");
        Require(L, "table", "luaopen_table");
        Require(L, "math", "luaopen_math");
        Require(L, "utf8", "luaopen_utf8");
        Require(L, "os", "luaopen_os");       // trimmed to time, clock and date by the prelude
        Require(L, "debug", "luaopen_debug"); // trimmed to traceback by the prelude

        static void Require(IntPtr L, string name, string opener)
        {
            var n = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = n) luaL_requiref(L, p, Export(opener), 1);
            lua_pop(L, 1);
        }
    }

    static readonly byte[] s_modeText = "t\0"u8.ToArray();

    void RunPrelude()
    {
        var L = _L;
        LoadChunk(L, Encoding.UTF8.GetBytes(Prelude.Source), "=prelude");
        lua_pushlightuserdata(L, LuaRt.ErrorSentinel);
        lua_pushcclosure(L, &LuaRt.NativeLoader, 0);
        lua_pushcclosure(L, &LuaRt.IsNullFn, 0);
        lua_pushcclosure(L, &LuaRt.ToStringFn, 0);
        lua_pushcclosure(L, &LuaRt.CollectFn, 0);
        lua_pushcclosure(L, &LuaRt.EnumMoveFn, 0);
        lua_pushcclosure(L, &LuaRt.EnumCurrentFn, 0);
        lua_pushcclosure(L, &LuaRt.PrintFn, 0);
        UsesCallTrampoline = CallTrampoline.Call != null;
        if (UsesCallTrampoline) lua_pushcclosure(L, &CallTrampoline.WrapFn, 0);
        else lua_pushnil(L);
        if (ProtectedCall(L, 9, 1, 0) != LUA_OK)
            throw new InvalidOperationException("Lua prelude failed: " + LuaRt.ToStringRaw(L, -1));
        _rtRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _msghRef = RtFieldRef("msgh");
        _fromEnumRef = RtFieldRef("fromEnumerator");
        for (int i = 0; i < 6; i++)
        {
            PushRt(L, "metas");
            lua_rawgeti(L, -1, i + 1);
            _valueMetaRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pop(L, 1);
        }

        // handle cache: index -> userdata, weak values so Lua may collect unused handles
        lua_newtable(L);
        lua_newtable(L);
        LuaRt.PushString(L, "__mode");
        LuaRt.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _udCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_newtable(L); // function -> reference id
        _fnIdsRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaRt.PushString(L, "require");
        lua_rawget(L, -2);
        _requireRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        LuaRt.PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        _loadedRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    int RtFieldRef(string name)
    {
        PushRt(_L, name);
        int r = luaL_ref(_L, LUA_REGISTRYINDEX);
        lua_pop(_L, 1);
        return r;
    }

    /// <summary>Pushes the runtime table and its field: leaves [rt, field] on the stack.</summary>
    void PushRt(IntPtr L, string field)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _rtRef);
        LuaRt.PushString(L, field);
        lua_rawget(L, -2);
    }

    internal void PushRtFunction(IntPtr L, string field)
    {
        PushRt(L, field);
        lua_remove(L, -2);
    }

    internal int ValueMetaRef(int kind) => _valueMetaRefs[kind];
    internal int FromEnumeratorRef => _fromEnumRef;
    internal int MessageHandlerRef => _msghRef;

    static void LoadChunk(IntPtr L, byte[] source, string chunkName)
    {
        int st;
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* s = source)
        fixed (byte* n = name)
        fixed (byte* m = s_modeText)
            st = luaL_loadbufferx(L, s, (nuint)source.Length, n, m);
        if (st != LUA_OK)
        {
            string msg = LuaRt.ToStringRaw(L, -1);
            lua_pop(L, 1);
            throw new LuaScriptException(msg, "");
        }
    }

    // ---------------------------------------------------------------- loaders and modules

    /// <summary>Adds a module loader; loaders are asked in the order added, after package.preload.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (_lock) _loaders.Add(loader);
    }

    /// <summary>Runs the loaders for a module name: returns the source and the chunk name, or null.</summary>
    internal (byte[] source, string chunkName)? FindModule(string name)
    {
        foreach (var loader in _loaders)
        {
            string n = name;
            var bytes = loader(ref n);
            if (bytes != null) return (bytes, n);
        }
        return null;
    }

    /// <summary>Requires a module (as the scripts' require does) and returns its value.</summary>
    public object? Require(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        Enter();
        var L = _L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _msghRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _requireRef);
            LuaRt.PushString(L, moduleName);
            CallChecked(L, 1, 1, top + 1);
            return LuaRt.ToObject(L, -1);
        }
        finally
        {
            if (!_closed) lua_settop(L, top);
            Exit();
        }
    }

    /// <summary>Drops a module from package.loaded so that the next require loads it again.</summary>
    public void Unload(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        Enter();
        try
        {
            var L = _L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _loadedRef);
            LuaRt.PushString(L, moduleName);
            lua_pushnil(L);
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
        finally { Exit(); }
    }

    // ---------------------------------------------------------------- chunks and globals

    /// <summary>Runs a text chunk in the global environment and returns its results.</summary>
    /// <exception cref="LuaScriptException">The chunk failed to compile or raised an error.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        Enter();
        var L = _L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _msghRef);
            // '@' makes Lua print the name as is ("chunk:3:") instead of [string "chunk"]
            LoadChunk(L, Encoding.UTF8.GetBytes(chunk), chunkName.StartsWith('=') || chunkName.StartsWith('@') ? chunkName : "@" + chunkName);
            CallChecked(L, 0, LUA_MULTRET, top + 1);
            if (_closed) return [];
            int n = lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = LuaRt.ToObject(L, top + 2 + i);
            return results;
        }
        finally
        {
            if (!_closed) lua_settop(L, top);
            Exit();
        }
    }

    /// <summary>pcall with the message handler at <paramref name="msgh"/>; a Lua error becomes a <see cref="LuaScriptException"/>.</summary>
    internal static void CallChecked(IntPtr L, int nargs, int nresults, int msgh)
    {
        if (ProtectedCall(L, nargs, nresults, msgh) != LUA_OK) throw LuaRt.ErrorFromStack(L);
    }

    /// <summary>Every protected entry into Lua goes here: only inside one may an allocation fail.</summary>
    internal static int ProtectedCall(IntPtr L, int nargs, int nresults, int msgh)
    {
        bool prev = LuaMemory.EnterProtected();
        try { return lua_pcall(L, nargs, nresults, msgh); }
        finally { LuaMemory.Leave(prev); }
    }

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryUsed { get { lock (_lock) return _budget == null ? 0 : _budget->Used; } }

    /// <summary>
    /// Most bytes the state may hold (0: no limit). Scripts that go over it get a Lua memory error at the
    /// next allocation made by Lua code; allocations made for a running .NET call always succeed.
    /// </summary>
    public long MemoryLimit
    {
        get { lock (_lock) return _budget == null ? 0 : _budget->Limit; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (_lock) if (_budget != null) _budget->Limit = value;
        }
    }

    /// <summary>The global function of that name as a callable, or null when the global is not a function.</summary>
    public LuaFunctionRef? GetFunction(string globalName)
    {
        Enter();
        try
        {
            var L = _L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaRt.PushString(L, globalName);
            lua_rawget(L, -2);
            var f = lua_type(L, -1) == LUA_TFUNCTION ? FunctionRef(L, -1) : null;
            lua_pop(L, 2);
            return f;
        }
        finally { Exit(); }
    }

    /// <summary>The global function as a delegate of type <typeparamref name="T"/> (Action/Func with up to four
    /// arguments, or any delegate type the generated bindings know), or null when absent.</summary>
    public T? GetGlobalFunction<T>(string globalName) where T : Delegate
    {
        var f = GetFunction(globalName);
        return f == null ? null : (T)f.ToDelegate(typeof(T));
    }

    /// <summary>Sets a global to a .NET value (converted as a bound member's result would be).</summary>
    public void SetGlobal(string name, object? value)
    {
        Enter();
        try
        {
            var L = _L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaRt.PushString(L, name);
            LuaRt.PushObject(L, value);
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
        finally { Exit(); }
    }

    // ---------------------------------------------------------------- per frame

    /// <summary>
    /// Per-frame housekeeping: frees the Lua side of handles the .NET collector released. Collection is
    /// left to Lua's own incremental pacing, which runs as scripts allocate: a forced step every frame
    /// cost a third of an idle frame and walked a heap that held no garbage.
    /// </summary>
    public void Tick()
    {
        Enter();
        try
        {
            if (_releasedFunctions.IsEmpty) return;
            var L = _L;
            while (_releasedFunctions.TryDequeue(out int id))
            {
                if (id < 0) luaL_unref(L, LUA_REGISTRYINDEX, -id); // a coroutine
                else ReleaseFunction(L, id);
            }
        }
        finally { Exit(); }
    }

    /// <summary>Kilobytes used by the Lua heap.</summary>
    public int MemoryKb
    {
        get
        {
            Enter();
            try { return lua_gc(_L, LUA_GCCOUNT, 0); }
            finally { Exit(); }
        }
    }

    /// <summary>A full Lua collection (tests and level changes).</summary>
    public void FullCollect()
    {
        Enter();
        try { lua_gc(_L, LUA_GCCOLLECT, 0); }
        finally { Exit(); }
    }

    // ---------------------------------------------------------------- functions

    /// <summary>The one reference object of the Lua function at <paramref name="idx"/> (same function, same object while alive).</summary>
    internal LuaFunctionRef FunctionRef(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fnIdsRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TNUMBER)
        {
            int id = (int)lua_tointegerx(L, -1, null);
            lua_pop(L, 2);
            if (_functions.TryGetValue(id, out var w) && w.TryGetTarget(out var existing)) return existing;
            var again = new LuaFunctionRef(this, id);
            _functions[id] = new WeakReference<LuaFunctionRef>(again);
            return again;
        }
        lua_pop(L, 1);
        lua_pushvalue(L, idx);
        int nid = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, idx);
        lua_pushinteger(L, nid);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        var f = new LuaFunctionRef(this, nid);
        _functions[nid] = new WeakReference<LuaFunctionRef>(f);
        return f;
    }

    internal void QueueRelease(int id)
    {
        if (!_closed) _releasedFunctions.Enqueue(id);
    }

    void ReleaseFunction(IntPtr L, int id)
    {
        // A new reference object may have been made for the same id since; keep the function then.
        if (_functions.TryGetValue(id, out var w) && w.TryGetTarget(out _)) return;
        _functions.Remove(id);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fnIdsRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, id);
        lua_pushnil(L);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        luaL_unref(L, LUA_REGISTRYINDEX, id);
    }

    /// <summary>Count of Lua functions referenced from .NET (tests check that collected ones are released).</summary>
    public int ReferencedFunctionCount
    {
        get { lock (_lock) return _functions.Count; }
    }
}
