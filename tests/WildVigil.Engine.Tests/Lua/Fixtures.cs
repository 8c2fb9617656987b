/*
 * Supplies the C# types that Lua scripts reach in the binding tests, plus a class whose methods
 * can be replaced through patch slots. Many Calculator methods simply return their argument, so a
 * round trip shows the conversion in both directions and nothing else. The methods of Patched
 * first look in their slot in PatchSlots: a filled slot takes over the call, an empty one lets the
 * body log its name and run. Its constructors differ, running their own body first and the slot
 * afterwards.
 */
using System.Collections;
using System.Numerics;
using WildVigil.Engine.Lua;

namespace WildVigil.Engine.Tests.Lua;

public enum Mode { Off, On }

/// <summary>A bound class with one member of every shape the binding layer handles.</summary>
[ScriptCallable]
public class Calculator
{
    /// <summary>
    /// The gap between the values shows whether the underlying number crosses: Scientific must
    /// reach Lua as 2, not as its position 1.
    /// </summary>
    public enum Kind { Plain = 0, Scientific = 2 }

    public Calculator() { }

    public Calculator(int start) => Value = start;

    public int Value;
    /// <summary>
    /// Readable from Lua as 7, but an assignment must be refused as not settable.
    /// </summary>
    public readonly int Fixed = 7;
    public const string Label = "calc";
    public string Name { get; set; } = "c";
    public Kind CurrentKind { get; set; }
    public Mode Mode;
    public static int Shared;
    public static string StaticName { get; set; } = "s";

    public double Add(double a, double b) => a + b;

    /// <summary>
    /// Each overload returns its own parameter list, so a test can see which one was picked: 1
    /// gives "int", 1.5 gives "double".
    /// </summary>
    public string Pick(int x) => "int";
    public string Pick(double x) => "double";
    public string Pick(string s) => "string";
    public string Pick(int a, int b) => "int,int";
    public string Pick(Vector3 v) => "Vector3";
    public string Pick(Calculator c) => "Calculator";
    public string Pick(bool b) => "bool";

    /// <summary>
    /// The binding layer has to supply the defaults a script leaves out: Optional(1, 2) gives
    /// "1,2,x".
    /// </summary>
    public string Optional(int a, int b = 10, string s = "x") => $"{a},{b},{s}";

    /// <summary>
    /// Zero is tested before the division, so the call reports false with quotient 0 instead of
    /// throwing.
    /// </summary>
    public bool TryDivide(int a, int b, out int quotient)
    {
        if (b == 0) { quotient = 0; return false; }
        quotient = a / b;
        return true;
    }

    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static int Twice(int x) => x * 2;

    public bool Bool(bool v) => v;
    public int Int(int v) => v;
    public long Long(long v) => v;
    public short Short(short v) => v;
    public byte Byte(byte v) => v;
    public uint UInt(uint v) => v;
    public float Float(float v) => v;
    public double Double(double v) => v;
    public string? Text(string? v) => v;
    public object? Object(object? v) => v;
    /// <summary>
    /// A .NET dictionary accepts NaN as a key, a Lua table doesn't, so this map can't cross whole.
    /// </summary>
    public Dictionary<double, int> NanKeys() => new() { [double.NaN] = 1, [2.5] = 2 };
    public byte[]? Bytes(byte[]? v) => v;
    public int[]? Ints(int[]? v) => v;
    public List<string>? Names(List<string>? v) => v;
    public Dictionary<string, int>? Counts(Dictionary<string, int>? v) => v;
    public Vector2 V2(Vector2 v) => v;
    public Vector3 V3(Vector3 v) => v;
    public Vector4 V4(Vector4 v) => v;
    public Quaternion Q(Quaternion v) => v;
    public Color Col(Color v) => v;
    public Rect R(Rect v) => v;
    public Kind K(Kind v) => v;
    public int? MaybeInt(int? v) => v;

    public void Throw(string message) => throw new InvalidOperationException(message);

    public EngineEvent<int> OnValue = new();

    public Func<int, int>? Transformer;

    /// <summary>
    /// Needs Transformer to be set first; it starts as null and is invoked without a check.
    /// </summary>
    public int ApplyTransformer(int x) => Transformer!(x);

    public IEnumerator CountTo(int n)
    {
        for (int i = 1; i <= n; i++) yield return i;
    }

    /// <summary>
    /// Counts the items of an enumerator. The cap ends an endless one: the result is at most 1000,
    /// though MoveNext is then called once more, since it is evaluated before the limit.
    /// </summary>
    public int Drain(IEnumerator e)
    {
        int steps = 0;
        while (e.MoveNext() && steps < 1000) steps++;
        return steps;
    }

    public Calculator Me() => this;

    public static Calculator? Nobody() => null;
}

/// <summary>
/// Each type argument gets its own static field, so Counter has an instance of its own, made on the
/// first read of Instance and kept from then on.
/// </summary>
public class SingleInstance<T> where T : SingleInstance<T>, new()
{
    static T? s_instance;

    public static T Instance => s_instance ??= new T();

    public int Hits;
}

[ScriptCallable]
public class Counter : SingleInstance<Counter>
{
    /// <summary>
    /// Returns the count after the increment, so the first call on a fresh instance gives 1.
    /// </summary>
    public int Bump() => ++Hits;
}

/// <summary>A component scripts can reach: engine objects cross as handles with IsNull.</summary>
[ScriptCallable]
public class Probe : Behaviour
{
    public int Pings;

    public void Ping() => Pings++;
}

/// <summary>Only the marked member is bound.</summary>
public class PartlyBound
{
    [ScriptCallable]
    public int Visible() => 1;

    public int Hidden() => 2;
}

/// <summary>Patchable fixture: every method records that its body ran.</summary>
[Patchable, ScriptCallable]
public partial class Patched
{
    /// <summary>
    /// Shared by all instances and never cleared here, so entries pile up in call order until a
    /// caller empties the list.
    /// </summary>
    public static readonly List<string> Log = new();

    public int Seed;

    /// <summary>
    /// The slot runs after the body and adds to it, so it receives an object whose fields are
    /// already set.
    /// </summary>
    public Patched()
    {
        Log.Add("ctor-body");
        PatchSlots.ctor_0?.Invoke(this);
    }

    public Patched(int seed)
    {
        Seed = seed;
        Log.Add("ctor-body");
        PatchSlots.ctor_int?.Invoke(this, seed);
    }

    /// <summary>
    /// A filled slot replaces the body completely: "Add" is then missing from Log, which tells a
    /// patched call from an unpatched one.
    /// </summary>
    public int Add(int a, int b)
    {
        if (PatchSlots.Add is { } p) return p(this, a, b);
        Log.Add("Add");
        return a + b;
    }

    public int CallHidden(int x)
    {
        if (PatchSlots.CallHidden is { } p) return p(this, x);
        Log.Add("CallHidden");
        // Hidden checks its own slot, so patching it alone also changes this result. Unpatched,
        // Log gets "CallHidden" and then "Hidden".
        return Hidden(x);
    }

    private int Hidden(int x)
    {
        if (PatchSlots.Hidden is { } p) return p(this, x);
        Log.Add("Hidden");
        return x;
    }

    /// <summary>
    /// Being static, it passes no instance to its slot.
    /// </summary>
    public static string Greet(string who)
    {
        if (PatchSlots.Greet is { } p) return p(who);
        Log.Add("Greet");
        return "hi " + who;
    }

    public bool TryGet(string key, out int value)
    {
        if (PatchSlots.TryGet is { } p) return p(this, key, out value);
        Log.Add("TryGet");
        value = key.Length;
        return true;
    }

    /// <summary>
    /// The slot gets the caller's variable by reference, so its change is visible to the caller
    /// just as v++ would be.
    /// </summary>
    public void Bump(ref int v)
    {
        if (PatchSlots.Bump is { } p) { p(this, ref v); return; }
        Log.Add("Bump");
        v++;
    }

    /// <summary>
    /// Getter and setter have separate slots, so one can be patched while the other keeps its body.
    /// </summary>
    public int Value
    {
        get
        {
            if (PatchSlots.get_Value is { } p) return p(this);
            Log.Add("get_Value");
            return Seed;
        }
        set
        {
            if (PatchSlots.set_Value is { } p) { p(this, value); return; }
            Log.Add("set_Value");
            Seed = value;
        }
    }

    public Vector3 Scale(Vector3 v, float s)
    {
        if (PatchSlots.Scale is { } p) return p(this, v, s);
        Log.Add("Scale");
        return v * s;
    }

    /// <summary>
    /// As an iterator, it does nothing until the first MoveNext, and only then is the slot read. A
    /// patch's result is yielded as one item, leaving whoever drives the routine to run it.
    /// </summary>
    public IEnumerator Steps()
    {
        if (PatchSlots.Steps is { } p) { yield return p(this); yield break; }
        Log.Add("Steps");
        yield return null;
    }

    public static void Reset()
    {
        if (PatchSlots.Reset is { } p) { p(); return; }
        Log.Add("Reset");
    }
}

/// <summary>Lets a script close the state it runs in.</summary>
[ScriptCallable]
public class StateCloser
{
    /// <summary>
    /// Must be set from C# before a script calls Close, which uses it without a null check.
    /// </summary>
    internal LuaState? State;

    public void Close() => State!.Close();
}
