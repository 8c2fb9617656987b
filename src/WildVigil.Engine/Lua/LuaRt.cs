/*
 * Carries values between the Lua stack and .NET for bound calls. A binding can rank its overloads
 * with the Score methods, read arguments with the To and Self methods and return results with the
 * Push methods, while EnterNative and LeaveNative bracket the call and Fail turns an exception
 * into Lua results. State(L) leads to the LuaState that holds the handles, function references and
 * value metatables these methods rely on. Value types travel as tables marked by a metatable, and
 * their kind numbers 0 to 5 must agree between scoring, reading and pushing. The C functions at
 * the end are called by Lua itself.
 */
using System.Collections;
using System.ComponentModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static WildVigil.Engine.Lua.LuaNative;

namespace WildVigil.Engine.Lua;

/// <summary>
/// Conversions and support functions called by the generated bindings. Readers throw
/// <see cref="LuaConversionException"/>; the generated C functions turn every exception into the
/// error sentinel plus a message, which the Lua-side wrapper raises as a Lua error.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaRt
{
    /// <summary>
    /// Only the address matters: it is pushed as a light userdata and compared, and nothing here
    /// reads memory through it.
    /// </summary>
    internal static readonly void* ErrorSentinel = (void*)0x5756_4C45;

    public static LuaState State(IntPtr L) => LuaState.From(L);

    public static int Top(IntPtr L) => lua_gettop(L);

    public static int TypeAt(IntPtr L, int i) => lua_type(L, i);

    // ---------------------------------------------------------------- memory

    /// <summary>A bound function's entry: until <see cref="LeaveNative"/> no Lua allocation may fail (it would unwind through .NET).</summary>
    public static bool EnterNative() => LuaMemory.EnterNative();

    /// <summary>
    /// Takes the value EnterNative returned, so nested calls unwind correctly: a bound function
    /// called from a protected call gets true back, one entered while .NET was already active gets
    /// false.
    /// </summary>
    public static void LeaveNative(bool previous) => LuaMemory.Leave(previous);

    // ---------------------------------------------------------------- failures

    /// <summary>Pushes the error sentinel and a message naming the member; the C function returns this.</summary>
    public static int Fail(IntPtr L, Exception e, string member, string signatures, int argBase)
    {
        // A conversion error carries a stack slot, and argBase is the number of slots before the
        // first argument the script counts. With argBase 1, slot 3 is reported as argument 2.
        // Index 0 marks an error tied to no argument, such as a wrong receiver, and a script error
        // keeps its own text without the member name.
        string msg = e switch
        {
            LuaConversionException c when c.Index > 0 => $"{member}: argument {c.Index - argBase} {c.Message}; expected {signatures}",
            LuaConversionException c => $"{member}: {c.Message}; expected {signatures}",
            LuaScriptException s => s.Message,
            TargetInvocationWrapper w => $"{member}: {w.InnerException!.GetType().Name}: {w.InnerException.Message}",
            _ => $"{member}: {e.GetType().Name}: {e.Message}",
        };
        return FailMessage(L, msg);
    }

    public static int FailMessage(IntPtr L, string msg)
    {
        // The sentinel goes first and the message second, and the returned 2 hands both to Lua as
        // results.
        lua_pushlightuserdata(L, ErrorSentinel);
        PushString(L, msg);
        return 2;
    }

    /// <summary>No overload takes the given Lua arguments.</summary>
    public static int NoOverload(IntPtr L, string member, string signatures, int argBase)
    {
        int n = lua_gettop(L);
        var got = new StringBuilder();
        // Slots up to argBase are left out of the list; a call without further arguments is shown
        // as "()".
        for (int i = argBase + 1; i <= n; i++)
        {
            if (got.Length > 0) got.Append(", ");
            got.Append(Describe(L, i));
        }
        return FailMessage(L, $"{member}: no overload takes ({got}); expected {signatures}");
    }

    sealed class TargetInvocationWrapper(Exception inner) : Exception(inner.Message, inner);

    /// <summary>
    /// Consumes the one error value on top of the stack, whichever form it has, and returns the
    /// exception for the caller to throw.
    /// </summary>
    internal static LuaScriptException ErrorFromStack(IntPtr L)
    {
        // The message handler leaves { message, traceback }; a failed handler or load leaves a string.
        string msg, tb = "";
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            // Each field is pushed above the table and popped once read, so the table is back at
            // -1 for the next lookup.
            lua_rawgeti(L, -1, 1);
            msg = ToStringRaw(L, -1);
            lua_pop(L, 1);
            lua_rawgeti(L, -1, 2);
            tb = ToStringRaw(L, -1);
            lua_pop(L, 1);
        }
        else msg = ToStringRaw(L, -1);
        lua_pop(L, 1);
        return new LuaScriptException(msg, tb);
    }

    /// <summary>Text of a string or number value, or the type name for anything else; never raises.</summary>
    internal static string ToStringRaw(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ReadString(L, idx);
        // Numbers are formatted in .NET because lua_tolstring would replace the number on the
        // stack with a string. The text can differ from Lua's own: the float 1.0 gives "1".
        if (t == LUA_TNUMBER)
            return lua_isinteger(L, idx) != 0
                ? lua_tointegerx(L, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : lua_tonumberx(L, idx, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0 ? "true" : "false";
        return TypeName(t);
    }

    static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "lightuserdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>What a value is, for error messages: the .NET type of a handle, integer or float for numbers.</summary>
    public static string Describe(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNONE) return "nil"; // a missing argument reads as nil, as in Lua
        if (t == LUA_TNUMBER) return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        if (t == LUA_TUSERDATA)
        {
            // A handle without a target has no .NET type to name, so it is described as plain
            // userdata.
            var o = State(L).HandleTarget(L, idx);
            return o == null ? "userdata" : o.GetType().Name;
        }
        return TypeName(t);
    }

    /// <summary>
    /// Builds the exception without throwing it, so call sites write "throw Mismatch(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    static LuaConversionException Mismatch(IntPtr L, int i, string expected) => new(i, expected, Describe(L, i));

    // ---------------------------------------------------------------- scores for overload resolution
    // 0: does not convert; higher: better fit. A missing argument reads as nil.

    public static int ScoreInteger(IntPtr L, int i)
    {
        // The type test keeps out strings that spell a number, which lua_tonumberx would convert.
        if (lua_type(L, i) != LUA_TNUMBER) return 0;
        if (lua_isinteger(L, i) != 0) return 3;
        double d = lua_tonumberx(L, i, null);
        // A float that holds a whole number is a weak match: 2.0 scores 1, 2.5 scores 0, and NaN
        // scores 0 because it never equals itself.
        return d == Math.Floor(d) ? 1 : 0;
    }

    /// <summary>
    /// Together with ScoreInteger this separates integer and float overloads: 5 scores 3 as integer
    /// and 2 as float, while 5.0 scores 1 as integer and 3 as float.
    /// </summary>
    public static int ScoreFloat(IntPtr L, int i) => lua_type(L, i) != LUA_TNUMBER ? 0 : lua_isinteger(L, i) != 0 ? 2 : 3;

    public static int ScoreBoolean(IntPtr L, int i) => lua_type(L, i) == LUA_TBOOLEAN ? 3 : 0;

    public static int ScoreString(IntPtr L, int i) => lua_type(L, i) switch { LUA_TSTRING => 3, LUA_TNIL or LUA_TNONE => 1, _ => 0 };

    /// <summary>
    /// A table scores at most 2 here, so a value type whose metatable matches, scored 3 by
    /// ScoreValue, wins over a list or dictionary parameter.
    /// </summary>
    public static int ScoreTable(IntPtr L, int i) => lua_type(L, i) switch { LUA_TTABLE => 2, LUA_TNIL or LUA_TNONE => 1, _ => 0 };

    /// <summary>
    /// The kind selects the metatable: 0 Vector2, 1 Vector3, 2 Vector4, 3 Quaternion, 4 Color, 5
    /// Rect. A table with that metatable scores 3; any other table scores 1, since its fields are
    /// checked only when it is read.
    /// </summary>
    public static int ScoreValue(IntPtr L, int i, int kind)
    {
        if (lua_type(L, i) != LUA_TTABLE) return 0;
        // Without a metatable nothing was pushed, so this return needs no pop.
        if (lua_getmetatable(L, i) == 0) return 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, State(L).ValueMetaRef(kind));
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same ? 3 : 1;
    }

    public static int ScoreFunction(IntPtr L, int i) => lua_type(L, i) switch { LUA_TFUNCTION => 3, LUA_TNIL or LUA_TNONE => 1, _ => 0 };

    /// <summary>
    /// A thread outranks a function because it already is a coroutine, while a function must first
    /// be wrapped in a new one.
    /// </summary>
    public static int ScoreEnumerator(IntPtr L, int i) => lua_type(L, i) switch
    {
        LUA_TTHREAD => 3,
        LUA_TFUNCTION => 2,
        LUA_TNIL or LUA_TNONE => 1,
        LUA_TUSERDATA => State(L).HandleTarget(L, i) is IEnumerator ? 3 : 0,
        _ => 0,
    };

    public static int ScoreObject<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        // Nil fits where T can be null, that is reference types and Nullable, but not plain
        // structs.
        if (t is LUA_TNIL or LUA_TNONE) return default(T) == null ? 1 : 0;
        if (t == LUA_TTABLE && typeof(T) == typeof(Type)) return ClassTableType(L, i) != null ? 3 : 0;
        // A parameter of type object takes any other Lua value, at the lowest score, so a more
        // specific overload wins.
        if (t != LUA_TUSERDATA) return typeof(T) == typeof(object) ? 1 : 0;
        var o = State(L).HandleTarget(L, i);
        if (o is not T) return 0;
        // An exact type beats a base class or interface, so of two overloads taking a base and a
        // derived class, a derived object selects the derived one.
        return o.GetType() == typeof(T) ? 3 : 2;
    }

    /// <summary>
    /// The lowest score that still matches, so any better fit is preferred.
    /// </summary>
    public static int ScoreAny(IntPtr L, int i) => 1;

    // ---------------------------------------------------------------- readers

    public static bool ToBoolean(IntPtr L, int i)
    {
        // Strict, unlike a Lua condition: nil and numbers are rejected rather than read as false
        // or true.
        if (lua_type(L, i) != LUA_TBOOLEAN) throw Mismatch(L, i, "boolean");
        return lua_toboolean(L, i) != 0;
    }

    public static long ToInt64(IntPtr L, int i)
    {
        int isnum;
        // A float with a whole value converts, so 3.0 reads as 3, while 3.5 leaves isnum at 0.
        long v = lua_tointegerx(L, i, &isnum);
        if (isnum != 0) return v;
        // A value that is a number but fails here has a fraction or lies outside 64 bits; saying
        // so is clearer than "expected integer, got number".
        if (lua_type(L, i) == LUA_TNUMBER) throw new LuaConversionException(i, "an integer", "a number with a fraction or out of range");
        throw Mismatch(L, i, "integer");
    }

    public static int ToInt32(IntPtr L, int i)
    {
        long v = ToInt64(L, i);
        // Must come before the cast, which would wrap silently: 2147483648 would turn into
        // -2147483648.
        if (v < int.MinValue || v > int.MaxValue) throw new LuaConversionException(i, "int", $"{v} (out of range)");
        return (int)v;
    }

    public static short ToInt16(IntPtr L, int i) => (short)Range(L, i, short.MinValue, short.MaxValue, "short");
    public static ushort ToUInt16(IntPtr L, int i) => (ushort)Range(L, i, ushort.MinValue, ushort.MaxValue, "ushort");
    public static byte ToByte(IntPtr L, int i) => (byte)Range(L, i, byte.MinValue, byte.MaxValue, "byte");
    public static sbyte ToSByte(IntPtr L, int i) => (sbyte)Range(L, i, sbyte.MinValue, sbyte.MaxValue, "sbyte");
    public static uint ToUInt32(IntPtr L, int i) => (uint)Range(L, i, uint.MinValue, uint.MaxValue, "uint");
    /// <summary>
    /// The upper limit is long.MaxValue because Lua integers are signed. Larger values, which
    /// PushUInt64 sends as floats, are refused on the way back.
    /// </summary>
    public static ulong ToUInt64(IntPtr L, int i) => (ulong)Range(L, i, 0, long.MaxValue, "ulong");
    public static char ToChar(IntPtr L, int i) => (char)Range(L, i, char.MinValue, char.MaxValue, "char");

    /// <summary>
    /// Both bounds are inclusive and lie within the target type, so the narrowing casts of the
    /// callers lose nothing.
    /// </summary>
    static long Range(IntPtr L, int i, long min, long max, string what)
    {
        long v = ToInt64(L, i);
        if (v < min || v > max) throw new LuaConversionException(i, what, $"{v} (out of range)");
        return v;
    }

    public static double ToDouble(IntPtr L, int i)
    {
        int isnum;
        double v = lua_tonumberx(L, i, &isnum);
        // The type test is needed besides isnum, because lua_tonumberx also converts a string such
        // as "1.5".
        if (isnum == 0 || lua_type(L, i) != LUA_TNUMBER) throw Mismatch(L, i, "number");
        return v;
    }

    public static float ToSingle(IntPtr L, int i)
    {
        int isnum;
        double v = lua_tonumberx(L, i, &isnum);
        if (isnum == 0 || lua_type(L, i) != LUA_TNUMBER) throw Mismatch(L, i, "number");
        // Only finite values that would overflow to infinity are refused; an infinity or NaN from
        // the script passes through the cast as it is.
        if (double.IsFinite(v) && Math.Abs(v) > float.MaxValue) throw new LuaConversionException(i, "float", $"{v} (out of range)");
        return (float)v;
    }

    /// <summary>
    /// The cast throws OverflowException for NaN, infinities and values beyond decimal's range.
    /// That is not a conversion error, so Fail reports it under the exception's type name.
    /// </summary>
    public static decimal ToDecimal(IntPtr L, int i) => (decimal)ToDouble(L, i);

    public static string? ToString(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // Numbers are refused before ReadString, which would otherwise change them into strings on
        // the stack.
        if (t != LUA_TSTRING) throw Mismatch(L, i, "string");
        return ReadString(L, i);
    }

    /// <summary>
    /// Uses the length Lua reports, so embedded zero bytes survive. Bytes that are not valid UTF-8
    /// become replacement characters, so binary data goes through ToBytes instead.
    /// </summary>
    internal static string ReadString(IntPtr L, int i)
    {
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[]? ToBytes(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TSTRING) throw Mismatch(L, i, "string (bytes)");
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        // Copies, because the memory belongs to Lua and may be collected once the string is no
        // longer referenced.
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// Reads one number from the table at t, which must be an absolute index since pushing the key
    /// shifts relative ones. The index i serves only to name the argument in an error.
    /// </summary>
    static float Field(IntPtr L, int t, string key, int i, string what)
    {
        PushString(L, key);
        lua_rawget(L, t);
        int isnum;
        double v = lua_tonumberx(L, -1, &isnum);
        bool ok = isnum != 0 && lua_type(L, -1) == LUA_TNUMBER;
        // The type was checked while the value was still on the stack; popping before the throw
        // leaves the stack as it was found.
        lua_pop(L, 1);
        if (!ok) throw new LuaConversionException(i, what, $"a table without a number in '{key}'");
        return (float)v;
    }

    /// <summary>
    /// Returns an absolute index, as Field requires.
    /// </summary>
    static int ValueTable(IntPtr L, int i, string what)
    {
        if (lua_type(L, i) != LUA_TTABLE) throw Mismatch(L, i, what);
        return lua_absindex(L, i);
    }

    public static Vector2 ToVector2(IntPtr L, int i)
    {
        int t = ValueTable(L, i, "Vector2");
        return new Vector2(Field(L, t, "x", i, "Vector2"), Field(L, t, "y", i, "Vector2"));
    }

    public static Vector3 ToVector3(IntPtr L, int i)
    {
        int t = ValueTable(L, i, "Vector3");
        return new Vector3(Field(L, t, "x", i, "Vector3"), Field(L, t, "y", i, "Vector3"), Field(L, t, "z", i, "Vector3"));
    }

    public static Vector4 ToVector4(IntPtr L, int i)
    {
        int t = ValueTable(L, i, "Vector4");
        return new Vector4(Field(L, t, "x", i, "Vector4"), Field(L, t, "y", i, "Vector4"), Field(L, t, "z", i, "Vector4"), Field(L, t, "w", i, "Vector4"));
    }

    public static Quaternion ToQuaternion(IntPtr L, int i)
    {
        int t = ValueTable(L, i, "Quaternion");
        return new Quaternion(Field(L, t, "x", i, "Quaternion"), Field(L, t, "y", i, "Quaternion"), Field(L, t, "z", i, "Quaternion"), Field(L, t, "w", i, "Quaternion"));
    }

    public static Color ToColor(IntPtr L, int i)
    {
        int t = ValueTable(L, i, "Color");
        return new Color(Field(L, t, "r", i, "Color"), Field(L, t, "g", i, "Color"), Field(L, t, "b", i, "Color"), Field(L, t, "a", i, "Color"));
    }

    public static Rect ToRect(IntPtr L, int i)
    {
        int t = ValueTable(L, i, "Rect");
        return new Rect(Field(L, t, "x", i, "Rect"), Field(L, t, "y", i, "Rect"), Field(L, t, "width", i, "Rect"), Field(L, t, "height", i, "Rect"));
    }

    /// <summary>A handle of type T (null for nil).</summary>
    public static T? ToObject<T>(IntPtr L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // For object any Lua value is acceptable, so the general conversion takes over.
        if (typeof(T) == typeof(object)) return (T?)ToObject(L, i);
        if (t == LUA_TUSERDATA && State(L).HandleTarget(L, i) is T o) return o;
        if (t == LUA_TTABLE && typeof(T) == typeof(Type) && ClassTableType(L, i) is T ct) return ct;
        throw Mismatch(L, i, typeof(T).Name);
    }

    /// <summary>The type behind a bound class table (Native.X.Y), which scripts pass where a Type is expected.</summary>
    static Type? ClassTableType(IntPtr L, int i)
    {
        // The caller must have checked that i is a table, which lua_rawget requires. The index is
        // made absolute before the key is pushed.
        int a = lua_absindex(L, i);
        PushString(L, "__type");
        lua_rawget(L, a);
        var t = State(L).HandleTarget(L, -1) as Type;
        lua_pop(L, 1);
        return t;
    }

    /// <summary>A boxed struct handle of type T (structs without their own Lua form).</summary>
    public static T ToStruct<T>(IntPtr L, int i) where T : struct
    {
        int t = lua_type(L, i);
        if (t == LUA_TUSERDATA && State(L).HandleTarget(L, i) is T v) return v;
        // The reader pushes fields while it works, so it gets an absolute index.
        if (t == LUA_TTABLE && RecordReader<T>.Read is { } read) return read(L, lua_absindex(L, i));
        throw Mismatch(L, i, RecordReader<T>.Read != null ? typeof(T).Name + " (or a table of its fields)" : typeof(T).Name);
    }

    /// <summary>A bound record, or a table of its fields where the record's bindings registered a reader.</summary>
    public static int ScoreStruct<T>(IntPtr L, int i) where T : struct =>
        lua_type(L, i) == LUA_TTABLE ? (RecordReader<T>.Read != null ? 1 : 0) : ScoreObject<T>(L, i);

    /// <summary>Reads a bound record from a table keyed by field name; set by the record's generated bindings.</summary>
    public static class RecordReader<T> where T : struct
    {
        /// <summary>
        /// Each struct type T has its own slot. While it is null, tables are neither scored by
        /// ScoreStruct nor read by ToStruct for that type.
        /// </summary>
        public static Func<IntPtr, int, T>? Read;
    }

    /// <summary>Pushes the raw field <paramref name="name"/> of the table at <paramref name="i"/>; false (nothing pushed) when it is nil.</summary>
    public static bool RecordField(IntPtr L, int i, string name)
    {
        // The index i must be absolute, because the key is pushed before the lookup. After a true
        // result the field stays on top of the stack and the caller has to Pop it.
        lua_checkstack(L, 4);
        PushString(L, name);
        lua_rawget(L, i);
        if (lua_type(L, -1) != LUA_TNIL) return true;
        lua_pop(L, 1);
        return false;
    }

    public static void Pop(IntPtr L) => lua_pop(L, 1);

    /// <summary>
    /// Restates a field's error as an error of the whole record at argument i, keeping the field's
    /// name and the inner message in the expected part.
    /// </summary>
    public static LuaConversionException RecordFieldError(int i, string record, string field, LuaConversionException e) =>
        new(i, $"{record} (its field {field} {e.Message})", "a table");

    /// <summary>
    /// The boxed record a handle holds, by reference: a script's writes to its fields change that box, the
    /// script's own copy. Passing it to .NET copies it again.
    /// </summary>
    public static ref T SelfStructRef<T>(IntPtr L) where T : struct
    {
        // The reference points into the box held by the handle, so writes last after the call;
        // unboxing with a pattern variable, as SelfStruct does, would change only a copy.
        if (lua_type(L, 1) == LUA_TUSERDATA && State(L).HandleTarget(L, 1) is T) return ref Unsafe.Unbox<T>(State(L).HandleTarget(L, 1)!);
        // Index 0 makes Fail leave out the argument number, since the receiver is not an argument
        // the script counts.
        throw new LuaConversionException(0, $"a {typeof(T).Name} receiver (call with ':')", Describe(L, 1));
    }

    /// <summary>The receiver of an instance member (argument 1 of a colon call).</summary>
    public static T Self<T>(IntPtr L) where T : class
    {
        if (State(L).HandleTarget(L, 1) is T o) return o;
        throw new LuaConversionException(0, $"a {typeof(T).Name} receiver (call with ':')", Describe(L, 1));
    }

    /// <summary>The receiver of an instance member of a struct bound as a boxed handle (a copy).</summary>
    public static T SelfStruct<T>(IntPtr L) where T : struct
    {
        if (lua_type(L, 1) == LUA_TUSERDATA && State(L).HandleTarget(L, 1) is T o) return o;
        throw new LuaConversionException(0, $"a {typeof(T).Name} receiver (call with ':')", Describe(L, 1));
    }

    /// <summary>
    /// Converts a sequence with read, which gets the absolute slot of one element. Nil gives null,
    /// while an empty table, or one with named keys only, gives an empty array.
    /// </summary>
    public static T[]? ToArray<T>(IntPtr L, int i, Func<IntPtr, int, T> read)
    {
        int t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Mismatch(L, i, typeof(T).Name + "[] (a table)");
        // Made absolute because every element is pushed above the table.
        i = lua_absindex(L, i);
        lua_checkstack(L, 8);
        // This is Lua's raw length: in a table with holes it may stop at any border, so elements
        // after a nil can be left out.
        int n = checked((int)lua_rawlen(L, i));
        var a = new T[n];
        for (int k = 0; k < n; k++)
        {
            // Lua sequences start at 1: for {10, 20}, n is 2, and k = 0 reads slot 1 into a[0].
            lua_rawgeti(L, i, k + 1);
            try { a[k] = read(L, lua_gettop(L)); }
            catch (LuaConversionException e) { throw new LuaConversionException(i, $"{typeof(T).Name}[] (element {k + 1} {e.Message})", "a table"); }
            finally { lua_pop(L, 1); }
        }
        return a;
    }

    public static List<T>? ToList<T>(IntPtr L, int i, Func<IntPtr, int, T> read) =>
        ToArray(L, i, read) is { } a ? new List<T>(a) : null;

    public static Dictionary<TK, TV>? ToDictionary<TK, TV>(IntPtr L, int i, Func<IntPtr, int, TK> readKey, Func<IntPtr, int, TV> readValue)
        where TK : notnull
    {
        int t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Mismatch(L, i, $"Dictionary<{typeof(TK).Name}, {typeof(TV).Name}> (a table)");
        i = lua_absindex(L, i);
        lua_checkstack(L, 8);
        var d = new Dictionary<TK, TV>();
        // A nil key starts the traversal.
        lua_pushnil(L);
        while (lua_next(L, i) != 0)
        {
            // lua_next has left the key at top - 1 and the value at top; the copy of the key
            // pushed next lies at top + 1.
            int top = lua_gettop(L);
            try
            {
                // Read the key from a copy: reading a number key as a string would change it in place and break lua_next.
                lua_pushvalue(L, top - 1);
                // The key is read before the value. Where two Lua keys read as the same .NET key,
                // the one visited later replaces the earlier.
                d[readKey(L, top + 1)] = readValue(L, top);
            }
            catch (LuaConversionException e)
            {
                // Drops key, value and copy, so the stack has the height it had before the
                // traversal.
                lua_settop(L, top - 2);
                throw new LuaConversionException(i, $"Dictionary<{typeof(TK).Name}, {typeof(TV).Name}> ({e.Message} in an entry)", "a table");
            }
            // Removes the value and the copy but leaves the original key, which the next lua_next
            // call needs.
            lua_settop(L, top - 1);
        }
        return d;
    }

    public static T? ToNullable<T>(IntPtr L, int i, Func<IntPtr, int, T> read) where T : struct =>
        lua_type(L, i) is LUA_TNIL or LUA_TNONE ? null : read(L, i);

    public static LuaFunctionRef? ToFunction(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TFUNCTION) throw Mismatch(L, i, "function");
        return State(L).FunctionRef(L, i);
    }

    /// <summary>A Lua function as a delegate of type D: the same function gives the same delegate.</summary>
    public static D? ToDelegate<D>(IntPtr L, int i) where D : Delegate
    {
        int t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // A delegate that PushDelegate sent as a handle comes back as the same object, without a
        // Lua wrapper around it.
        if (t == LUA_TUSERDATA && State(L).HandleTarget(L, i) is D existing) return existing;
        if (t != LUA_TFUNCTION) throw Mismatch(L, i, "function (" + typeof(D).Name + ")");
        return (D)State(L).FunctionRef(L, i).ToDelegate(typeof(D));
    }

    /// <summary>A coroutine (or a function, run as a new coroutine) as a step-wise routine.</summary>
    public static IEnumerator? ToEnumerator(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        var st = State(L);
        if (t == LUA_TUSERDATA && st.HandleTarget(L, i) is IEnumerator e) return e;
        if (t == LUA_TTHREAD) return new LuaCoroutine(st, L, i);
        if (t == LUA_TFUNCTION)
        {
            // The new thread sits on the stack of L, which keeps it from being collected until
            // LuaCoroutine has been built from it. As this push shifts relative indices, i must be
            // absolute.
            var co = lua_newthread(L);
            lua_pushvalue(L, i);
            // Moves the copied function onto the new thread's own stack, where the first resume
            // expects it; the thread is then at -1 on L.
            lua_xmove(L, co, 1);
            var r = new LuaCoroutine(st, L, -1);
            lua_pop(L, 1);
            return r;
        }
        throw Mismatch(L, i, "coroutine or function");
    }

    /// <summary>Any Lua value as a .NET object: integers as long, floats as double, handles as their object,
    /// value-type tables as the struct, other tables as a dictionary copy.</summary>
    public static object? ToObject(IntPtr L, int i)
    {
        // One counter is shared by the whole recursion, so the limit covers nested tables together
        // rather than each alone.
        int budget = MaxConvertedValues;
        // The limit error is thrown deep in the recursion with index 0; here it gets the number of
        // the argument being converted. Other conversion errors pass unchanged.
        try { return ToObject(L, i, 0, ref budget); }
        catch (LuaConversionException e) when (budget < 0 && i > 0) { throw new LuaConversionException(i, e.Expected, e.Got); }
    }

    /// <summary>
    /// Most values one conversion copies. A table reached twice is copied twice, so a few shared
    /// self-references would otherwise grow the copy exponentially.
    /// </summary>
    public const int MaxConvertedValues = 100_000;

    static object? ToObject(IntPtr L, int i, int depth, ref int budget)
    {
        // Tables, keys and values all count: {1, 2} uses 5 of the budget, one for the table and
        // two for each entry.
        if (--budget < 0)
            throw new LuaConversionException(0, $"a value of at most {MaxConvertedValues} values in all (tables reached more than once are copied each time)", "more");
        switch (lua_type(L, i))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            // The cast to object keeps the integer a long; without it the conditional would have
            // type double and convert both branches.
            case LUA_TNUMBER: return lua_isinteger(L, i) != 0 ? (object)lua_tointegerx(L, i, null) : lua_tonumberx(L, i, null);
            case LUA_TSTRING: return ReadString(L, i);
            case LUA_TUSERDATA: return State(L).HandleTarget(L, i);
            case LUA_TFUNCTION: return State(L).FunctionRef(L, i);
            case LUA_TTHREAD: return new LuaCoroutine(State(L), L, i);
            case LUA_TTABLE:
                // Only the exact metatable counts, so a plain table with x and y fields becomes a
                // dictionary, not a Vector2.
                for (int k = 0; k < 6; k++)
                    if (ScoreValue(L, i, k) == 3)
                        return k switch
                        {
                            0 => ToVector2(L, i), 1 => ToVector3(L, i), 2 => ToVector4(L, i),
                            3 => ToQuaternion(L, i), 4 => ToColor(L, i), _ => ToRect(L, i),
                        };
                // Also ends cycles. The outermost table has depth 0, so a table that contains
                // itself yields 17 nested dictionaries, the innermost holding null in place of the
                // next.
                if (depth > 16) return null;
                i = lua_absindex(L, i);
                lua_checkstack(L, 8);
                var d = new Dictionary<object, object?>();
                lua_pushnil(L);
                while (lua_next(L, i) != 0)
                {
                    int top = lua_gettop(L);
                    lua_pushvalue(L, top - 1);
                    object? key, value;
                    try
                    {
                        key = ToObject(L, top + 1, depth + 1, ref budget);
                        // An entry whose key converts to null is dropped, since a dictionary
                        // cannot hold it; its value is not converted and uses no budget.
                        value = key == null ? null : ToObject(L, top, depth + 1, ref budget);
                    }
                    catch (LuaConversionException) { lua_settop(L, top - 2); throw; }
                    if (key != null) d[key] = value;
                    // Keeps only the original key for the next step of the traversal.
                    lua_settop(L, top - 1);
                }
                return d;
            default: return null;
        }
    }

    // ---------------------------------------------------------------- pushers

    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);
    public static void PushUInt64(IntPtr L, ulong v)
    {
        // A value above long.MaxValue would turn negative as a Lua integer, so it goes as a float
        // and loses its low digits: ulong.MaxValue arrives as about 1.8446744073709552E19.
        if (v <= long.MaxValue) lua_pushinteger(L, (long)v);
        else lua_pushnumber(L, v);
    }
    public static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);
    public static void PushNil(IntPtr L) => lua_pushnil(L);

    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // The upper bound, three bytes for each char plus three, avoids a separate counting pass.
        // Strings of up to 169 chars have a bound of at most 510 and use the stack buffer.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // Lua copies the bytes, so the buffer may vanish on return; with an explicit length no
            // terminator is needed.
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, byte[]? b)
    {
        if (b == null) { lua_pushnil(L); return; }
        // For an empty array, fixed yields a null pointer, so the address of a local is passed
        // instead; with length 0 Lua reads nothing from it.
        fixed (byte* p = b) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)b.Length);
    }

    static void SetField(IntPtr L, string k, float v)
    {
        PushString(L, k);
        lua_pushnumber(L, v);
        // Expects the table on top at entry; with key and value above it, it is at -3, and the
        // call pops both again.
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Marks the table on top as a value of this kind; ScoreValue and the untyped ToObject
    /// recognise it by this metatable.
    /// </summary>
    static void Meta(IntPtr L, int kind)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, State(L).ValueMetaRef(kind));
        lua_setmetatable(L, -2);
    }

    public static void PushVector2(IntPtr L, Vector2 v)
    {
        // Reserves room for the named fields at once, so that filling the table does not make it
        // grow.
        lua_createtable(L, 0, 2);
        SetField(L, "x", v.X); SetField(L, "y", v.Y);
        Meta(L, 0);
    }

    public static void PushVector3(IntPtr L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        SetField(L, "x", v.X); SetField(L, "y", v.Y); SetField(L, "z", v.Z);
        Meta(L, 1);
    }

    public static void PushVector4(IntPtr L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "x", v.X); SetField(L, "y", v.Y); SetField(L, "z", v.Z); SetField(L, "w", v.W);
        Meta(L, 2);
    }

    public static void PushQuaternion(IntPtr L, Quaternion v)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "x", v.X); SetField(L, "y", v.Y); SetField(L, "z", v.Z); SetField(L, "w", v.W);
        Meta(L, 3);
    }

    public static void PushColor(IntPtr L, Color v)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "r", v.R); SetField(L, "g", v.G); SetField(L, "b", v.B); SetField(L, "a", v.A);
        Meta(L, 4);
    }

    public static void PushRect(IntPtr L, Rect v)
    {
        lua_createtable(L, 0, 4);
        // These names must match the ones ToRect reads.
        SetField(L, "x", v.X); SetField(L, "y", v.Y); SetField(L, "width", v.Width); SetField(L, "height", v.Height);
        Meta(L, 5);
    }

    /// <summary>A reference-typed value as a handle (nil for null).</summary>
    public static void PushHandle(IntPtr L, object? o)
    {
        if (o == null) lua_pushnil(L);
        else State(L).PushHandle(L, o);
    }

    /// <summary>
    /// Builds a sequence; push must leave exactly one value on the stack. An element pushed as nil
    /// leaves a hole, which can shorten the length Lua reports.
    /// </summary>
    public static void PushList<T>(IntPtr L, IReadOnlyList<T>? list, Action<IntPtr, T> push)
    {
        if (list == null) { lua_pushnil(L); return; }
        lua_checkstack(L, 8);
        lua_createtable(L, list.Count, 0);
        for (int k = 0; k < list.Count; k++)
        {
            push(L, list[k]);
            // The element is on top and the table below it; the assignment pops the element, and k
            // + 1 makes the first index 1.
            lua_rawseti(L, -2, k + 1);
        }
    }

    public static void PushDictionary<TK, TV>(IntPtr L, IReadOnlyDictionary<TK, TV>? d, Action<IntPtr, TK> pushKey, Action<IntPtr, TV> pushValue)
    {
        if (d == null) { lua_pushnil(L); return; }
        lua_checkstack(L, 8);
        lua_createtable(L, 0, d.Count);
        foreach (var (k, v) in d)
        {
            pushKey(L, k);
            // A nil or NaN key makes Lua raise, and a raise here would unwind through this .NET frame.
            int kt = lua_type(L, -1);
            // The entry is skipped before its value is pushed, so popping the key alone brings the
            // table back to the top.
            if (kt == LUA_TNIL || (kt == LUA_TNUMBER && lua_isinteger(L, -1) == 0 && double.IsNaN(lua_tonumberx(L, -1, null))))
            { lua_pop(L, 1); continue; }
            pushValue(L, v);
            lua_rawset(L, -3);
        }
    }

    public static void PushFunction(IntPtr L, LuaFunctionRef? f)
    {
        if (f == null) { lua_pushnil(L); return; }
        f.PushTo(L);
    }

    /// <summary>A delegate made from a Lua function goes back as that function; others as an opaque handle.</summary>
    public static void PushDelegate(IntPtr L, Delegate? d)
    {
        if (d == null) { lua_pushnil(L); return; }
        // The function goes back only to the state it belongs to, because its reference means
        // nothing in another one; there the delegate becomes a handle.
        if (d.Target is LuaFunctionRef.IDelegateTarget t && t.Function.State == State(L)) { t.Function.PushTo(L); return; }
        State(L).PushHandle(L, d);
    }

    /// <summary>An enumerator as a Lua coroutine that steps it and yields its Current each time.</summary>
    public static void PushEnumerator(IntPtr L, IEnumerator? e)
    {
        if (e == null) { lua_pushnil(L); return; }
        // A coroutine of this same state goes back as its own thread instead of being wrapped in a
        // second one.
        if (e is LuaCoroutine c && c.State == State(L)) { c.PushThread(L); return; }
        var st = State(L);
        // The message handler must lie below the function and its argument. Its absolute index is
        // kept because the call needs it and the pushes that follow would shift a relative one.
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.MessageHandlerRef);
        int msgh = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.FromEnumeratorRef);
        st.PushHandle(L, e);
        LuaState.CallChecked(L, 1, 1, msgh);
        // The call has replaced function and argument by one result above the handler; removing
        // the handler leaves just the coroutine.
        lua_remove(L, msgh);
    }

    /// <summary>Any .NET value by its run-time type.</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        // Chooses by the boxed value's own type. Collections other than byte[] reach the default
        // and become handles, not tables, and so does an enumerator that is not a LuaCoroutine.
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case string s: PushString(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int v: lua_pushinteger(L, v); break;
            case long v: lua_pushinteger(L, v); break;
            case float v: lua_pushnumber(L, v); break;
            case double v: lua_pushnumber(L, v); break;
            case short v: lua_pushinteger(L, v); break;
            case ushort v: lua_pushinteger(L, v); break;
            case byte v: lua_pushinteger(L, v); break;
            case sbyte v: lua_pushinteger(L, v); break;
            case uint v: lua_pushinteger(L, v); break;
            case ulong v: PushUInt64(L, v); break;
            // Goes as its numeric code, which ToChar reads back, not as a one-letter string.
            case char v: lua_pushinteger(L, v); break;
            case decimal v: lua_pushnumber(L, (double)v); break;
            // Throws OverflowException for an enum based on ulong whose value is above
            // long.MaxValue.
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case Vector2 v: PushVector2(L, v); break;
            case Vector3 v: PushVector3(L, v); break;
            case Vector4 v: PushVector4(L, v); break;
            case Quaternion v: PushQuaternion(L, v); break;
            case Color v: PushColor(L, v); break;
            case Rect v: PushRect(L, v); break;
            case LuaFunctionRef f: PushFunction(L, f); break;
            case LuaCoroutine c: PushEnumerator(L, c); break;
            case Delegate d: PushDelegate(L, d); break;
            default: State(L).PushHandle(L, o); break;
        }
    }

    // ---------------------------------------------------------------- runtime C functions

    [UnmanagedCallersOnly]
    internal static int NativeLoader(IntPtr L)
    {
        // The C functions below share this frame: the outer finally restores the allocation mode
        // on every path, and the inner catch turns exceptions into Lua results, since none may
        // leave a method called from native code.
        bool mem = LuaMemory.EnterNative();
        try
        {
            try
            {
                string name = ToString(L, 1) ?? "";
                var found = State(L).FindModule(name);
                // Nil tells the Lua side that no module has this name, which is different from a
                // module that fails to load.
                if (found is not { } m) { lua_pushnil(L); return 1; }
                // Lua takes a chunk name that starts with @ as a file name in its messages. The
                // zero byte ends the C string.
                var chunkName = Encoding.UTF8.GetBytes("@" + m.chunkName + "\0");
                int st;
                // Pins source, name and mode for the call. Mode "t" accepts only source text, so
                // precompiled chunks are refused. An empty source pins as null and is replaced by
                // the address of a local with length 0.
                fixed (byte* s = m.source)
                fixed (byte* n = chunkName)
                fixed (byte* mode = "t\0"u8)
                    st = luaL_loadbufferx(L, s == null ? (byte*)&s : s, (nuint)m.source.Length, n, mode);
                if (st != LUA_OK)
                {
                    // Lua left its message in place of the chunk; it is read and popped before the
                    // sentinel and the new message go on.
                    string msg = ToStringRaw(L, -1);
                    lua_pop(L, 1);
                    return FailMessage(L, $"error loading module '{name}' from '{m.chunkName}': {msg}");
                }
                // The compiled chunk is already on the stack, so the two results are the chunk and
                // its name.
                PushString(L, m.chunkName);
                return 2;
            }
            catch (Exception e) { return FailMessage(L, $"module loader failed: {e.Message}"); }
        }
        finally { LuaMemory.Leave(mem); }
    }

    [UnmanagedCallersOnly]
    internal static int IsNullFn(IntPtr L)
    {
        bool mem = LuaMemory.EnterNative();
        try
        {
            try
            {
                var o = State(L).HandleTarget(L, 1);
                // An engine object that still exists in .NET but has been destroyed counts as null
                // too, as does a lookup that throws.
                lua_pushboolean(L, o == null || (o is EngineObject eo && eo.IsDestroyed) ? 1 : 0);
                return 1;
            }
            catch { lua_pushboolean(L, 1); return 1; }
        }
        finally { LuaMemory.Leave(mem); }
    }

    [UnmanagedCallersOnly]
    internal static int ToStringFn(IntPtr L)
    {
        bool mem = LuaMemory.EnterNative();
        try
        {
            string s;
            // A target's own ToString may throw or return null; either way the script gets
            // readable text instead of an error.
            try { s = State(L).HandleTarget(L, 1)?.ToString() ?? "null"; }
            catch (Exception e) { s = $"<{e.GetType().Name} in ToString>"; }
            PushString(L, s);
            return 1;
        }
        finally { LuaMemory.Leave(mem); }
    }

    [UnmanagedCallersOnly]
    internal static int CollectFn(IntPtr L)
    {
        // The collector can run this during any allocation, with failing allowed or not, so the
        // previous mode is saved and restored rather than assumed.
        bool mem = LuaMemory.EnterNative();
        try
        {
            try { State(L).CollectHandle(L, 1); }
            catch { /* finalizers must not fail */ }
            return 0;
        }
        finally { LuaMemory.Leave(mem); }
    }

    [UnmanagedCallersOnly]
    internal static int EnumMoveFn(IntPtr L)
    {
        bool mem = LuaMemory.EnterNative();
        try
        {
            try
            {
                // Problems here and exceptions from MoveNext are returned as sentinel and message,
                // so the Lua side can tell them from a false that ends the sequence.
                if (State(L).HandleTarget(L, 1) is not IEnumerator e) return FailMessage(L, "not an enumerator");
                lua_pushboolean(L, e.MoveNext() ? 1 : 0);
                return 1;
            }
            catch (Exception e) { return FailMessage(L, $"{e.GetType().Name}: {e.Message}"); }
        }
        finally { LuaMemory.Leave(mem); }
    }

    [UnmanagedCallersOnly]
    internal static int EnumCurrentFn(IntPtr L)
    {
        bool mem = LuaMemory.EnterNative();
        try
        {
            try
            {
                // Unlike EnumMoveFn this reports no errors: a value that is not an enumerator, or
                // a Current that throws, gives nil.
                PushObject(L, State(L).HandleTarget(L, 1) is IEnumerator e ? e.Current : null);
                return 1;
            }
            catch { lua_pushnil(L); return 1; }
        }
        finally { LuaMemory.Leave(mem); }
    }

    [UnmanagedCallersOnly]
    internal static int PrintFn(IntPtr L)
    {
        bool mem = LuaMemory.EnterNative();
        try
        {
            try
            {
                int n = lua_gettop(L);
                var sb = new StringBuilder();
                // Joins the arguments with tabs into one log entry. An exception while reading any
                // of them drops the whole entry.
                for (int i = 1; i <= n; i++)
                {
                    if (i > 1) sb.Append('\t');
                    int t = lua_type(L, i);
                    // Handles print through their .NET ToString. Other values go through
                    // ToStringRaw, so a table prints as "table" and its metamethods are not
                    // called.
                    if (t == LUA_TUSERDATA) sb.Append(State(L).HandleTarget(L, i)?.ToString() ?? "null");
                    else sb.Append(ToStringRaw(L, i));
                }
                EngineLog.Log(sb.ToString());
            }
            catch { /* printing never fails a script */ }
            return 0;
        }
        finally { LuaMemory.Leave(mem); }
    }
}
