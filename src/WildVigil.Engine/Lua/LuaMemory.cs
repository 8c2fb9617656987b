using System.Runtime.InteropServices;

namespace WildVigil.Engine.Lua;

/// <summary>
/// The allocator of every Lua state, with an optional budget. A Lua memory error unwinds with longjmp,
/// and unwinding through a .NET frame aborts the process, so an allocation may fail only while Lua runs
/// inside a protected call made from .NET and no bound .NET function is active on this thread. Anywhere
/// else the budget is soft: the allocation succeeds and the next one Lua may fail raises the error.
/// </summary>
static unsafe class LuaMemory
{
    internal struct Budget
    {
        public long Used;
        public long Limit; // 0: none
    }

    // True only between a protected call's start and a bound function's entry.
    [ThreadStatic] static bool t_mayFail;

    internal static Budget* NewBudget()
    {
        var b = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        return b;
    }

    internal static void FreeBudget(Budget* b) => NativeMemory.Free(b);

    /// <summary>Entering .NET from Lua: no allocation may fail until <see cref="Leave"/>.</summary>
    internal static bool EnterNative()
    {
        bool prev = t_mayFail;
        t_mayFail = false;
        return prev;
    }

    internal static void Leave(bool prev) => t_mayFail = prev;

    /// <summary>Entering Lua through a protected call: a memory error is caught by that call.</summary>
    internal static bool EnterProtected()
    {
        bool prev = t_mayFail;
        t_mayFail = true;
        return prev;
    }

    [UnmanagedCallersOnly]
    internal static void* Alloc(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var b = (Budget*)ud;
        long old = ptr == null ? 0 : (long)osize; // without a block, osize is the kind of object
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            b->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && b->Limit > 0 && b->Used + grow > b->Limit && t_mayFail) return null;
        void* p = NativeMemory.Realloc(ptr, nsize);
        if (p == null)
        {
            if (t_mayFail) return null;
            Environment.FailFast("The Lua state ran out of memory inside a .NET call; the process cannot continue safely.");
        }
        b->Used += grow;
        return p;
    }
}
