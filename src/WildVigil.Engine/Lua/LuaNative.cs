/*
 * Binds the native lua54 library through P/Invoke and supplies in C# the parts of the Lua API that
 * C code gets from macros, such as lua_pop, lua_remove and lua_pcall, each reduced to exported
 * functions. Values pass through the Lua stack of the state given as first argument, so callers
 * must keep their pushes and pops balanced. The attribute on a declaration is part of its
 * contract: it depends on whether the Lua function can allocate, raise or call back. Export
 * resolves raw function addresses from the same library, loading it once and keeping the handle in
 * s_lib.
 */
using System.Runtime.InteropServices;

namespace WildVigil.Engine.Lua;

/// <summary>
/// The Lua 5.4 C API as used by the runtime and the generated bindings. Only blittable signatures,
/// so no marshalling happens on a call. Leaf functions that never allocate, never call back and never
/// raise carry <see cref="SuppressGCTransitionAttribute"/>; anything that may run a collection step
/// (and so a __gc finalizer that calls back into .NET) must not.
/// </summary>
public static unsafe class LuaNative
{
    /// <summary>
    /// Shared by the imports and by Export, so both name the same library.
    /// </summary>
    const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, that lies below any real stack index. It must equal the value the
    /// native library was built with.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

    /// <summary>
    /// LUA_TNONE is the type of an index above the top of the stack and differs from a nil that is
    /// present, so code that accepts a missing argument tests for both.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCSTEP = 5;

    /// <summary>
    /// Upvalues count from 1, so the first is at -1001001, just below the registry index.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Lua passes ud back as the first argument of every call to f, so it must stay valid until
    /// lua_close has returned.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_newstate(delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);
    /// <summary>
    /// Runs the remaining __gc finalizers, which may call into .NET.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Removing a slot marked to be closed runs its __close metamethod, so this keeps the normal GC
    /// transition.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 instead of raising when the stack cannot grow.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Strings that spell a number convert too, so a caller that wants real numbers only must also
    /// check lua_type.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // May convert a number in place into a new string, which allocates.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// Pushes nothing when it returns 0, so the caller pops only after a nonzero result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    /// <summary>
    /// Pops a key and pushes the next key and its value; at the end it returns 0 and pushes
    /// nothing.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern int lua_closethread(IntPtr L, IntPtr from);
    /// <summary>
    /// Variable arguments in C; the three operations named above read at most one int.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    /// <summary>
    /// Index -n - 1 is the last slot to keep: popping 1 sets the top to -2, the value just below
    /// the old top.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static void lua_remove(IntPtr L, int idx)
    {
        // Brings the value at idx to the top so that the pop can drop it: with a, b, c and idx 1
        // the stack becomes b, c, a and then b, c.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Passes no continuation, so a coroutine cannot yield across this call.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>Address of an exported C function of the Lua library (the standard library openers).</summary>
    public static IntPtr Export(string name)
    {
        // A missing library throws DllNotFoundException here, and an unknown name throws
        // EntryPointNotFoundException at GetExport.
        if (s_lib == IntPtr.Zero)
            s_lib = NativeLibrary.Load(Lib, typeof(LuaNative).Assembly, null);
        return NativeLibrary.GetExport(s_lib, name);
    }

    static IntPtr s_lib;
}
