/*
 * Holds Lua functions and coroutines as .NET objects and moves values across the boundary when
 * they run. A LuaFunctionRef call goes through BeginCall, which takes the state's lock and returns
 * a LuaCall; arguments are then pushed, Invoke runs the function, results are read, and End
 * restores the stack and gives the lock back. LuaValue<T> supplies the push and read converters
 * for the typed overloads, and DelegateAdapters wraps those overloads as Action and Func
 * delegates. LuaCoroutine takes the same lock for each step but resumes its own Lua thread. Both
 * handle classes keep their Lua value alive through a registry reference, which their finalizers
 * queue for release.
 */
using System.Collections;
using System.ComponentModel;
using System.Numerics;
using static WildVigil.Engine.Lua.LuaNative;

namespace WildVigil.Engine.Lua;

/// <summary>
/// A Lua function held from .NET: one object per function while it lives. Calls take the state's lock.
/// When the .NET collector frees it, the next <see cref="LuaState.Tick"/> releases the Lua side.
/// </summary>
public sealed unsafe class LuaFunctionRef
{
    /// <summary>
    /// Registry key of the function: pushing reads the function back through it, and the finalizer
    /// hands it over for release.
    /// </summary>
    readonly int _id;
    /// <summary>
    /// Delegates already made from this function, keyed by delegate type; created on first use and
    /// touched only under State.SyncRoot.
    /// </summary>
    Dictionary<Type, Delegate>? _delegates;

    internal LuaFunctionRef(LuaState state, int id)
    {
        State = state;
        _id = id;
    }

    /// <summary>
    /// Finalizers run on the collector's own thread at an arbitrary moment, so this only queues the
    /// id and leaves the Lua stack alone.
    /// </summary>
    ~LuaFunctionRef() => State.QueueRelease(_id);

    public LuaState State { get; }

    /// <summary>
    /// Takes no lock and reserves no stack slot, so the caller must have done both. L must belong
    /// to this function's state, because the id means nothing in another registry.
    /// </summary>
    internal void PushTo(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _id);

    /// <summary>Starts a call: takes the lock, pushes the message handler and the function.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public LuaCall BeginCall()
    {
        // The lock taken here is held until LuaCall.End, so every caller must pair BeginCall with
        // End in a finally block.
        State.Enter();
        var L = State.Handle;
        // The height before the call fixes the layout: handler at top + 1, function at top + 2,
        // arguments above. With top = 3 the handler is at 4, the function at 5 and the first
        // argument at 6.
        int top = lua_gettop(L);
        lua_checkstack(L, 24);
        lua_rawgeti(L, LUA_REGISTRYINDEX, State.MessageHandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _id);
        return new LuaCall(State, L, top);
    }

    /// <summary>Calls with any arguments (converted by run-time type) and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var c = BeginCall();
        try
        {
            foreach (var a in args) LuaRt.PushObject(c.L, a);
            int first = c.Invoke(args.Length, LUA_MULTRET);
            // LUA_MULTRET keeps every result, so the count comes from the stack height. With an
            // empty stack before the call, first is 2; three results leave the top at 4, and 4 - 2
            // + 1 = 3.
            int n = lua_gettop(c.L) - first + 1;
            var r = new object?[n];
            for (int i = 0; i < n; i++) r[i] = LuaRt.ToObject(c.L, first + i);
            return r;
        }
        finally { c.End(); }
    }

    /// <summary>
    /// Asks for 0 results, so whatever the function returns is dropped. The other void overloads do
    /// the same after pushing their arguments in order, since Lua takes parameters from the bottom
    /// up.
    /// </summary>
    public void Invoke() { var c = BeginCall(); try { c.Invoke(0, 0); } finally { c.End(); } }

    public void Invoke<T1>(T1 a1)
    {
        var c = BeginCall();
        try { LuaValue<T1>.Push(c.L, a1); c.Invoke(1, 0); }
        finally { c.End(); }
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        var c = BeginCall();
        try { LuaValue<T1>.Push(c.L, a1); LuaValue<T2>.Push(c.L, a2); c.Invoke(2, 0); }
        finally { c.End(); }
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var c = BeginCall();
        try { LuaValue<T1>.Push(c.L, a1); LuaValue<T2>.Push(c.L, a2); LuaValue<T3>.Push(c.L, a3); c.Invoke(3, 0); }
        finally { c.End(); }
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var c = BeginCall();
        try { LuaValue<T1>.Push(c.L, a1); LuaValue<T2>.Push(c.L, a2); LuaValue<T3>.Push(c.L, a3); LuaValue<T4>.Push(c.L, a4); c.Invoke(4, 0); }
        finally { c.End(); }
    }

    /// <summary>
    /// Asks for exactly 1 result: Lua drops extras and fills a missing one with nil, so a function
    /// returning nothing reaches the TR converter as nil.
    /// </summary>
    public TR Invoke<TR>() { var c = BeginCall(); try { return c.Result<TR>(c.Invoke(0, 1)); } finally { c.End(); } }

    /// <summary>
    /// Shares its count of type arguments with the void Invoke&lt;T1, T2&gt;; the number of values
    /// passed decides. Invoke&lt;int, float&gt;(1) returns a float, while Invoke&lt;int,
    /// float&gt;(1, 2f) returns nothing.
    /// </summary>
    public TR Invoke<T1, TR>(T1 a1)
    {
        var c = BeginCall();
        try { LuaValue<T1>.Push(c.L, a1); return c.Result<TR>(c.Invoke(1, 1)); }
        finally { c.End(); }
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        var c = BeginCall();
        try { LuaValue<T1>.Push(c.L, a1); LuaValue<T2>.Push(c.L, a2); return c.Result<TR>(c.Invoke(2, 1)); }
        finally { c.End(); }
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var c = BeginCall();
        try { LuaValue<T1>.Push(c.L, a1); LuaValue<T2>.Push(c.L, a2); LuaValue<T3>.Push(c.L, a3); return c.Result<TR>(c.Invoke(3, 1)); }
        finally { c.End(); }
    }

    public TR Invoke<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var c = BeginCall();
        try { LuaValue<T1>.Push(c.L, a1); LuaValue<T2>.Push(c.L, a2); LuaValue<T3>.Push(c.L, a3); LuaValue<T4>.Push(c.L, a4); return c.Result<TR>(c.Invoke(4, 1)); }
        finally { c.End(); }
    }

    /// <summary>This function as a delegate of the given type; the same type gives the same delegate.</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        // Covers lookup and creation together, so two threads asking for one type cannot end up
        // with different delegates.
        lock (State.SyncRoot)
        {
            _delegates ??= new();
            if (_delegates.TryGetValue(delegateType, out var d)) return d;
            // Registered factories win; the built-in Action and Func shapes are only tried when
            // none is found.
            var factory = ScriptBindings.DelegateFactory(delegateType) ?? DelegateAdapters.FactoryFor(delegateType)
                ?? throw new NotSupportedException($"No Lua binding for delegate type {delegateType.Name}.");
            d = factory(this);
            _delegates[delegateType] = d;
            return d;
        }
    }

    /// <summary>Implemented by the targets of delegates made from Lua functions.</summary>
    public interface IDelegateTarget
    {
        LuaFunctionRef Function { get; }
    }
}

/// <summary>One running call from .NET into Lua (used by generated delegate and patch code).</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public readonly struct LuaCall
{
    readonly LuaState _state;
    /// <summary>
    /// Stack height before the handler was pushed; result positions and the final cleanup are all
    /// computed from it.
    /// </summary>
    readonly int _top;

    internal LuaCall(LuaState state, IntPtr l, int top)
    {
        _state = state;
        L = l;
        _top = top;
    }

    public IntPtr L { get; }

    /// <summary>Runs the function with the pushed arguments; returns the stack index of the first result.</summary>
    public int Invoke(int nargs, int nresults)
    {
        // _top + 1 is the message handler's slot. Lua removes the function and its arguments and
        // puts the results in their place, so the first result lands at _top + 2, where the
        // function was.
        LuaState.CallChecked(L, nargs, nresults, _top + 1);
        return _top + 2;
    }

    public T Result<T>(int idx)
    {
        // Turns the stack index into a result number counted from 1: the first result sits at _top
        // + 2, and _top + 2 - _top - 1 = 1.
        try { return LuaValue<T>.Read(L, idx); }
        catch (LuaConversionException e) { throw new LuaScriptException($"Lua function result {idx - _top - 1}: {e.Message}", ""); }
    }

    /// <summary>A result conversion failed inside generated code.</summary>
    public LuaScriptException ResultError(LuaConversionException e, string what) =>
        new($"{what}: result {e.Index - _top - 1} {e.Message}", "");

    /// <summary>
    /// Drops the handler and any results or leftovers by returning to the saved height, then gives
    /// up the lock. Call it once per BeginCall.
    /// </summary>
    public void End()
    {
        // The state may have been closed during the call, and then L must not be touched; the lock
        // still has to be released.
        if (!_state.IsClosed) LuaNative.lua_settop(L, _top);
        _state.Exit();
    }
}

/// <summary>Converters chosen once per type for generic callers (typed callables, built-in delegate types).</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaValue<T>
{
    public static readonly Action<IntPtr, T> Push;
    public static readonly Func<IntPtr, int, T> Read;

    /// <summary>
    /// Runs once per T, so the type tests cost nothing on later calls.
    /// </summary>
    static LuaValue()
    {
        var t = typeof(T);
        object push, read;
        // The lambda widens float to the double version; a method group would need an exact match
        // of value types.
        if (t == typeof(float)) { push = (Action<IntPtr, float>)((L, v) => LuaRt.PushNumber(L, v)); read = (Func<IntPtr, int, float>)LuaRt.ToSingle; }
        else if (t == typeof(double)) { push = (Action<IntPtr, double>)LuaRt.PushNumber; read = (Func<IntPtr, int, double>)LuaRt.ToDouble; }
        else if (t == typeof(int)) { push = (Action<IntPtr, int>)((L, v) => LuaRt.PushInteger(L, v)); read = (Func<IntPtr, int, int>)LuaRt.ToInt32; }
        else if (t == typeof(long)) { push = (Action<IntPtr, long>)LuaRt.PushInteger; read = (Func<IntPtr, int, long>)LuaRt.ToInt64; }
        else if (t == typeof(bool)) { push = (Action<IntPtr, bool>)LuaRt.PushBoolean; read = (Func<IntPtr, int, bool>)LuaRt.ToBoolean; }
        else if (t == typeof(string)) { push = (Action<IntPtr, string?>)LuaRt.PushString; read = (Func<IntPtr, int, string?>)LuaRt.ToString; }
        else if (t == typeof(Vector2)) { push = (Action<IntPtr, Vector2>)LuaRt.PushVector2; read = (Func<IntPtr, int, Vector2>)LuaRt.ToVector2; }
        else if (t == typeof(Vector3)) { push = (Action<IntPtr, Vector3>)LuaRt.PushVector3; read = (Func<IntPtr, int, Vector3>)LuaRt.ToVector3; }
        else if (t == typeof(Quaternion)) { push = (Action<IntPtr, Quaternion>)LuaRt.PushQuaternion; read = (Func<IntPtr, int, Quaternion>)LuaRt.ToQuaternion; }
        else if (t == typeof(Color)) { push = (Action<IntPtr, Color>)LuaRt.PushColor; read = (Func<IntPtr, int, Color>)LuaRt.ToColor; }
        else
        {
            push = (Action<IntPtr, T>)((L, v) => LuaRt.PushObject(L, v));
            read = (Func<IntPtr, int, T>)ReadAny;
        }
        // The cast from object succeeds because each branch stored a delegate whose value type is
        // T itself.
        Push = (Action<IntPtr, T>)push;
        Read = (Func<IntPtr, int, T>)read;
    }

    /// <summary>
    /// Tries an exact type match, then null for types that allow it, then a numeric conversion for
    /// primitives and enums; anything else is a conversion error.
    /// </summary>
    static T ReadAny(IntPtr L, int i)
    {
        var o = LuaRt.ToObject(L, i);
        if (o is T v) return v;
        if (o == null && default(T) == null) return default!;
        if (o != null && typeof(T).IsPrimitive || typeof(T).IsEnum)
        {
            // Enums convert to their underlying type, which can be unboxed as the enum. Convert
            // rounds, so a double 2.6 read as short gives 3, while 300 read as byte overflows and
            // ends in the error below.
            try { return (T)Convert.ChangeType(o, typeof(T).IsEnum ? Enum.GetUnderlyingType(typeof(T)) : typeof(T), System.Globalization.CultureInfo.InvariantCulture)!; }
            catch (Exception) { /* reported below */ }
        }
        throw new LuaConversionException(i, typeof(T).Name, LuaRt.Describe(L, i));
    }
}

/// <summary>Delegates of the built-in Action/Func shapes (up to four arguments) over a Lua function.</summary>
static class DelegateAdapters
{
    /// <summary>
    /// Returns null for a shape it does not cover, which ToDelegate turns into
    /// NotSupportedException.
    /// </summary>
    public static Func<LuaFunctionRef, Delegate>? FactoryFor(Type t)
    {
        if (t == typeof(Action)) return f => new Target(f).A0;
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        // The digit is the number of parameters. A Func's type arguments end with its result type,
        // matching the order of the F methods: Func<int, string> becomes F1<int, string>.
        string? name = def == typeof(Action<>) ? "A1" : def == typeof(Action<,>) ? "A2" : def == typeof(Action<,,>) ? "A3" :
            def == typeof(Action<,,,>) ? "A4" : def == typeof(Func<>) ? "F0" : def == typeof(Func<,>) ? "F1" :
            def == typeof(Func<,,>) ? "F2" : def == typeof(Func<,,,>) ? "F3" : def == typeof(Func<,,,,>) ? "F4" : null;
        if (name == null) return null;
        // Reflection once per delegate type; the made factory then runs without it.
        var method = typeof(Target).GetMethod(name)!.MakeGenericMethod(args);
        Func<LuaFunctionRef, Delegate> factory = f => method.CreateDelegate(t, new Target(f));
        // Registering the factory lets ToDelegate find it in ScriptBindings next time, for any
        // function.
        ScriptBindings.AddDelegateFactory(t, factory);
        return factory;
    }

    /// <summary>
    /// The generic methods are found by name through reflection, so they must stay public, keep
    /// their names and have no overloads.
    /// </summary>
    sealed class Target(LuaFunctionRef f) : LuaFunctionRef.IDelegateTarget
    {
        public LuaFunctionRef Function => f;
        public void A0() => f.Invoke();
        public void A1<T1>(T1 a) => f.Invoke(a);
        public void A2<T1, T2>(T1 a, T2 b) => f.Invoke(a, b);
        public void A3<T1, T2, T3>(T1 a, T2 b, T3 c) => f.Invoke(a, b, c);
        public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => f.Invoke(a, b, c, d);
        public TR F0<TR>() => f.Invoke<TR>();
        public TR F1<T1, TR>(T1 a) => f.Invoke<T1, TR>(a);
        public TR F2<T1, T2, TR>(T1 a, T2 b) => f.Invoke<T1, T2, TR>(a, b);
        public TR F3<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => f.Invoke<T1, T2, T3, TR>(a, b, c);
        public TR F4<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d) => f.Invoke<T1, T2, T3, T4, TR>(a, b, c, d);
    }
}

/// <summary>Target object of generated delegates, so a delegate made from Lua goes back as its function.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class LuaDelegateTarget(LuaFunctionRef f) : LuaFunctionRef.IDelegateTarget
{
    public LuaFunctionRef Function => f;
}

/// <summary>A Lua coroutine run as a step-wise routine: each MoveNext resumes it under the lock; Current is the first yielded value.</summary>
public sealed unsafe class LuaCoroutine : IEnumerator
{
    readonly int _ref;
    bool _done;

    internal LuaCoroutine(LuaState state, IntPtr L, int idx)
    {
        State = state;
        // luaL_ref pops what it stores, so a copy is pushed first and the caller's stack stays as
        // it was.
        lua_pushvalue(L, idx);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Negated, whereas LuaFunctionRef queues its id as is, so the sign tells the two kinds of
    /// reference apart.
    /// </summary>
    ~LuaCoroutine() => State.QueueRelease(-_ref);

    public LuaState State { get; }

    public object? Current { get; private set; }

    internal void PushThread(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);

    public bool MoveNext()
    {
        if (_done) return false;
        State.Enter();
        try
        {
            var L = State.Handle;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            // The pointer stays valid after the pop because the registry reference still keeps the
            // thread alive.
            var co = lua_tothread(L, -1);
            lua_pop(L, 1);
            int st = lua_status(co);
            // dead: failed before, or finished (no function left on its stack)
            if ((st != LUA_OK && st != LUA_YIELD) || (st == LUA_OK && lua_gettop(co) == 0)) { _done = true; return false; }
            int nres;
            bool prev = LuaMemory.EnterProtected();
            try { st = lua_resume(co, L, 0, &nres); }
            finally { LuaMemory.Leave(prev); }
            if (st == LUA_YIELD)
            {
                // The yielded values are the top nres slots, so the first is at -nres. With three
                // values that is -3, and settop(-4) then removes all three, leaving the stack
                // ready for the next resume.
                Current = nres > 0 ? LuaRt.ToObject(co, -nres) : null;
                lua_settop(co, -nres - 1);
                return true;
            }
            // Set before the outcome is examined, so after either a return or an error later calls
            // give false without resuming.
            _done = true;
            Current = null;
            if (st == LUA_OK)
            {
                // Values returned at the end are discarded; only yielded ones reach Current.
                lua_settop(co, 0);
                return false;
            }
            // A failed resume leaves the error value on top of the coroutine's stack and does not
            // unwind it, so the traceback can still be taken from co. It is written to L, then
            // read and popped.
            string msg = LuaRt.ToStringRaw(co, -1);
            fixed (byte* p = System.Text.Encoding.UTF8.GetBytes("\0")) luaL_traceback(L, co, p, 0);
            string tb = LuaRt.ToStringRaw(L, -1);
            lua_pop(L, 1);
            throw new LuaScriptException(msg, tb);
        }
        finally { State.Exit(); }
    }

    public void Reset() => throw new NotSupportedException("A Lua coroutine cannot be restarted.");
}
