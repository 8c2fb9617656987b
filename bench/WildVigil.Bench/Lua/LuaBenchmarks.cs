using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine.Lua;

namespace WildVigil.Bench.Lua;

/// <summary>A bound class with an instance method taking two numbers.</summary>
[ScriptCallable]
public class BenchTarget
{
    public double Add(double a, double b) => a + b;
}

/// <summary>The same method on a class that also has properties (member lookup through a Lua function).</summary>
[ScriptCallable]
public class BenchTargetWithProperty
{
    public int Count { get; set; }

    public double Add(double a, double b) => a + b;
}

/// <summary>The same method with and without its patch-slot guard.</summary>
[Patchable]
public partial class BenchPatchable
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Guarded(int a, int b)
    {
        if (PatchSlots.Guarded is { } p) return p(this, a, b);
        return a + b;
    }
}

/// <summary>Twin of <see cref="BenchPatchable.Guarded"/> in a class without slots.</summary>
public class BenchPlain
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Add(int a, int b) => a + b;
}

/// <summary>
/// (a) Lua calling a bound instance method, 1M calls per op; (b) the same through NLua's reflection
/// binding; (d) C# calling a Lua global function with two floats.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    const int Calls = 1_000_000;
    const string Loop = "function Run(n) local o = target local s = 0 for i = 1, n do s = o:Add(i, 2) end return s end";

    LuaState _lua = null!;
    LuaFunctionRef _run = null!, _runProps = null!;
    Action<float, float> _global = null!;
    NLua.Lua _nlua = null!;
    NLua.LuaFunction _nrun = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        Console.WriteLine($"// bound calls through the native trampoline: {_lua.UsesCallTrampoline}");
        _lua.SetGlobal("target", new BenchTarget());
        _lua.DoString(Loop + "\nfunction Global(a, b) local c = a + b end");
        _run = _lua.GetFunction("Run")!;
        _lua.SetGlobal("withProps", new BenchTargetWithProperty());
        _lua.DoString("function RunProps(n) local o = withProps local s = 0 for i = 1, n do s = o:Add(i, 2) end return s end");
        _runProps = _lua.GetFunction("RunProps")!;
        _global = _lua.GetGlobalFunction<Action<float, float>>("Global")!;

        _nlua = new NLua.Lua();
        _nlua["target"] = new BenchTarget();
        _nlua.DoString(Loop);
        _nrun = _nlua.GetFunction("Run");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Close();
        _nlua.Dispose();
    }

    [Benchmark(Description = "(a) Lua -> bound method, per call", OperationsPerInvoke = Calls)]
    public double LuaToBound() => _run.Invoke<int, double>(Calls);

    [Benchmark(Description = "(a') same, class with properties", OperationsPerInvoke = Calls)]
    public double LuaToBoundWithProperties() => _runProps.Invoke<int, double>(Calls);

    [Benchmark(Description = "(b) Lua -> NLua reflection, per call", OperationsPerInvoke = Calls)]
    public object NLuaToReflection() => _nrun.Call(Calls)[0];

    [Benchmark(Description = "(d) C# -> Lua global (float, float)")]
    public void CSharpToLua() => _global(1.5f, 2.5f);
}

/// <summary>(c) an unpatched patchable method against the same method without a guard.</summary>
public class PatchGuardBenchmarks
{
    const int Calls = 1000;
    readonly BenchPatchable _patchable = new();
    readonly BenchPlain _plain = new();

    [Benchmark(Baseline = true, Description = "(c) method without guard", OperationsPerInvoke = Calls)]
    public int WithoutGuard()
    {
        int s = 0;
        for (int i = 0; i < Calls; i++) s += _plain.Add(i, s);
        return s;
    }

    [Benchmark(Description = "(c) unpatched patchable method", OperationsPerInvoke = Calls)]
    public int WithGuard()
    {
        int s = 0;
        for (int i = 0; i < Calls; i++) s += _patchable.Guarded(i, s);
        return s;
    }
}
