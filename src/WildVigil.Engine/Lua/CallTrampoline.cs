using System.Runtime.InteropServices;
using static WildVigil.Engine.Lua.LuaNative;

namespace WildVigil.Engine.Lua;

/// <summary>
/// The small native library built next to the engine (native/wvlua.c) that calls a bound function
/// and raises its error from C. Without it (no C compiler at build time, another platform) every
/// bound function gets a Lua wrapper that raises instead, which costs one Lua call more.
/// </summary>
static unsafe class CallTrampoline
{
    static readonly object s_gate = new();
    static bool s_tried;
    static delegate* unmanaged<IntPtr, int> s_call;

    /// <summary>Tests turn this off to run the Lua-wrapper path; read when a state is created.</summary>
    internal static bool Enabled = true;

    /// <summary>The trampoline, or null when the native library is missing or unusable.</summary>
    internal static delegate* unmanaged<IntPtr, int> Call
    {
        get
        {
            if (!Enabled) return null;
            lock (s_gate)
            {
                if (!s_tried)
                {
                    s_tried = true;
                    s_call = Load();
                }
                return s_call;
            }
        }
    }

    static delegate* unmanaged<IntPtr, int> Load()
    {
        // The build makes it only where it is not Windows, under this one name.
        const string name = "libwvlua.so";
        if (OperatingSystem.IsWindows()) return null;
        foreach (var dir in new[] { Path.GetDirectoryName(typeof(CallTrampoline).Assembly.Location), AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(dir) || !NativeLibrary.TryLoad(Path.Combine(dir, name), out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "wv_init", out var init) || !NativeLibrary.TryGetExport(lib, "wv_call", out var call))
                return null;
            var ok = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void*, int>)init)(
                Export("lua_touserdata"), Export("lua_tocfunction"), Export("luaL_where"), Export("lua_rotate"),
                Export("lua_concat"), Export("lua_error"), Export("lua_type"), LuaRt.ErrorSentinel);
            return ok != 0 ? (delegate* unmanaged<IntPtr, int>)call : null;
        }
        return null;
    }

    /// <summary>Lua: wrap(f) -> a C closure that calls the bound function f through the trampoline.</summary>
    [UnmanagedCallersOnly]
    internal static int WrapFn(IntPtr L)
    {
        bool mem = LuaMemory.EnterNative();
        try
        {
            lua_settop(L, 1);
            lua_pushcclosure(L, s_call, 1);
            return 1;
        }
        finally { LuaMemory.Leave(mem); }
    }
}
