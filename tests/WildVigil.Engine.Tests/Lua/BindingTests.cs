/*
 * Runs small Lua chunks against a live LuaState and checks what crosses the C# border: values,
 * overload choice, error texts, events, coroutines, engine objects and memory accounting. The
 * constructor opens a state and publishes one Calculator as the Lua global `c`, and Dispose closes
 * the state. xUnit builds a new instance per test case, so Lua globals don't leak between cases,
 * while C# statics such as Calculator.Shared and Counter.Instance do survive. Most tests go
 * through Eval for a single expression or DoString for a whole chunk, then compare either the Lua
 * result or the C# object behind `c`. The subclass at the end repeats the inherited cases with the
 * call trampoline switched off.
 */
using System.Numerics;
using WildVigil.Engine.Lua;

namespace WildVigil.Engine.Tests.Lua;

public class BindingTests : IDisposable
{
    readonly LuaState _lua;
    /// <summary>
    /// The same object Lua sees as `c`, so a test can write on one side and read on the other.
    /// </summary>
    readonly Calculator _calc = new();

    public BindingTests() : this(trampoline: true) { }

    /// <summary>
    /// CallTrampoline.Enabled is static, so it is changed only around the LuaState constructor,
    /// which is where the setting has to take effect, and put back in the finally block even if
    /// that constructor throws.
    /// </summary>
    protected BindingTests(bool trampoline)
    {
        bool was = CallTrampoline.Enabled;
        CallTrampoline.Enabled = trampoline;
        try { _lua = new LuaState(); }
        finally { CallTrampoline.Enabled = was; }
        _lua.SetGlobal("c", _calc);
    }

    public void Dispose() => _lua.Close();

    /// <summary>
    /// Takes an expression, not statements, because "return " is put in front of it; longer code
    /// has to be wrapped as "(function() ... end)()". Only the first result is kept, so tests of
    /// several results call DoString themselves.
    /// </summary>
    object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    [Fact]
    public void A_table_with_shared_self_references_hits_the_conversion_budget_with_a_clear_error()
    {
        // 30 levels, each reaching the next twice: 2^30 copies without a budget.
        const string Build = "local t = { leaf = 1 } for i = 1, 30 do t = { a = t, b = t } end";
        // Returning the table makes DoString convert it, so the conversion exception arrives in C#
        // directly. When the same table is an argument of c:Object below, the failure happens
        // inside a bound call and comes back as a script error naming the argument.
        var e = Assert.Throws<LuaConversionException>(() => _lua.DoString(Build + " return t"));
        Assert.Contains(LuaRt.MaxConvertedValues.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
        var bound = Assert.Throws<LuaScriptException>(() => _lua.DoString(Build + " c:Object(t)"));
        Assert.Contains("argument 1", bound.Message);
        // A table within the budget still converts whole.
        var small = Assert.IsType<Dictionary<object, object?>>(_lua.DoString("local t = { leaf = 1 } for i = 1, 3 do t = { a = t, b = t } end return t")[0]);
        // With 3 levels and each path copied separately there are 1 + 2 + 4 + 8 = 15 tables, far
        // from the budget.
        Assert.IsType<Dictionary<object, object?>>(small["a"]);
    }

    /// <summary>
    /// NanKeys returns two entries, NaN and 2.5. Lua refuses NaN as a table key, so that entry has
    /// to be dropped during conversion: pairs counts 1, and the entry at 2.5 still gives 2.
    /// </summary>
    [Fact]
    public void A_map_with_a_NaN_key_crosses_without_it_instead_of_raising_inside_dotnet() =>
        Assert.Equal(new object?[] { 1L, 2L }, _lua.DoString("local n = 0 for _ in pairs(c:NanKeys()) do n = n + 1 end return n, c:NanKeys()[2.5]"));

    [Fact]
    public void Over_the_memory_budget_Lua_gets_a_memory_error_and_no_bound_call_is_unwound()
    {
        // Collecting first keeps leftover garbage out of the baseline that the limit and the final
        // check are computed from.
        _lua.DoString("collectgarbage()");
        long base_ = _lua.MemoryUsed;
        Assert.True(base_ > 0);
        // Room for about 40 strings of 100,000 bytes above the baseline.
        _lua.MemoryLimit = base_ + 4_000_000;
        // Each call pushes a fresh 100 kB string from .NET: those pushes may not fail, so the error
        // comes at the next allocation Lua itself makes (growing the table).
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("""
            local s = string.rep('x', 100000)
            T = {}
            for i = 1, 1000 do T[i] = c:Text(s) end
            """));
        Assert.Contains("not enough memory", e.Message);
        // T is a global, so the entries stored before the error are still there to count. About 40
        // strings use up the budget, but pushes from .NET may pass it, and a Lua array grows by
        // doubling, so the failure can wait until the array is full at 64. That gives the upper
        // bound; the lower one leaves slack for other allocations.
        long count = (long)_lua.DoString("return #T")[0]!;
        Assert.InRange(count, 30, 64);
        // Zero lifts the limit. This has to come before the cleanup chunk, which itself needs
        // memory while T still holds the strings.
        _lua.MemoryLimit = 0;
        _lua.DoString("T = nil collectgarbage()");
        // With T gone, usage must return to within two strings' worth of the baseline; a larger
        // rest would mean that released blocks were not subtracted.
        Assert.InRange(_lua.MemoryUsed, 0, base_ + 200_000);
        Assert.Equal(2L, Eval("1 + 1"));
    }

    [Fact]
    public void The_budget_counts_what_Lua_itself_counts_through_growth_and_release()
    {
        // Growing a table reallocates its block many times; each must count only what it adds.
        var counted = _lua.DoString("""
            local t = {}
            for i = 1, 200000 do t[i] = i end
            local grown = collectgarbage('count')
            t = nil
            collectgarbage()
            return grown, collectgarbage('count')
            """);
        // Lua's collectgarbage('count') answers in units of 1024 bytes, MemoryUsed in bytes.
        double grown = (double)counted[0]! * 1024, released = (double)counted[1]! * 1024;
        // Guards the test itself: unless the table really took over 1 MB and gave it back, the
        // comparison below would prove little.
        Assert.True(grown > released + 1_000_000, $"grown {grown}, released {released}");
        // Converting the results back allocates a little after Lua's own count was taken.
        Assert.InRange(_lua.MemoryUsed, released - 64_000, released + 64_000);
    }

    // Lua expression -> the Lua value it must give back (as DoString reports it).
    public static TheoryData<string, object?> Conversions => new()
    {
        { "c:Bool(true)", true },
        { "c:Int(-5)", -5L },
        { "c:Int(3.0)", 3L },
        { "c:Long(9007199254740993)", 9007199254740993L },
        { "c:Short(-32768)", -32768L },
        { "c:Byte(255)", 255L },
        { "c:UInt(4294967295)", 4294967295L },
        { "c:Float(1.5)", 1.5 },
        { "c:Float(2)", 2.0 },
        { "c:Double(0.1)", 0.1 },
        { "c:Text('héllo 你好')", "héllo 你好" },
        { "c:Text(nil)", null },
        { "#c:Bytes('a\\0b\\255')", 4L },
        { "c:Bytes('a\\0b\\255') == 'a\\0b\\255'", true },
        { "table.concat(c:Ints({3, 1, 2}), ',')", "3,1,2" },
        { "#c:Ints({})", 0L },
        { "table.concat(c:Names({'x', 'y'}), ',')", "x,y" },
        { "c:Counts({a = 1, b = 2}).b", 2L },
        { "c:V2(Native.Vector2(1, 2)).y", 2.0 },
        { "c:V3({x = 1, y = 2, z = 3}).z", 3.0 },
        { "tostring(c:V3(Native.Vector3(1, 2, 3)) + Native.Vector3(1, 1, 1))", "(2, 3, 4)" },
        { "c:V4(Native.Vector4(1, 2, 3, 4)).w", 4.0 },
        { "c:Q(Native.Quaternion.identity()).w", 1.0 },
        { "c:Col(Native.Color(1, 0.5, 0, 1)).g", 0.5 },
        { "c:R(Native.Rect(1, 2, 3, 4)).height", 4.0 },
        { "c:K(Native.WildVigil.Engine.Tests.Lua.Calculator.Kind.Scientific)", 2L },
        { "Native.WildVigil.Engine.Tests.Lua.Mode.On", 1L },
        { "c:MaybeInt(nil)", null },
        { "c:MaybeInt(4)", 4L },
        { "c:Me() == c", true },
        { "Native.WildVigil.Engine.Tests.Lua.Calculator.Nobody()", null },
        { "Native.WildVigil.Engine.Tests.Lua.Calculator.Label", "calc" },
        { "c.Fixed", 7L },
    };

    /// <summary>
    /// Assert.Equal compares boxed values with their types, so the expected column uses long for
    /// Lua integers, whatever C# integer type was crossed, and double for Lua floats.
    /// 9007199254740993 is 2^53 + 1, which a double can't hold, so that row fails if longs pass
    /// through floating point.
    /// </summary>
    [Theory, MemberData(nameof(Conversions))]
    public void ValuesCrossBothWays(string expr, object? expected) => Assert.Equal(expected, Eval(expr));

    // Lua call -> the overload it must pick.
    [Theory]
    [InlineData("c:Pick(1)", "int")]
    [InlineData("c:Pick(1.5)", "double")]
    [InlineData("c:Pick('s')", "string")]
    [InlineData("c:Pick(1, 2)", "int,int")]
    [InlineData("c:Pick(Native.Vector3(0, 0, 0))", "Vector3")]
    [InlineData("c:Pick(c)", "Calculator")]
    [InlineData("c:Pick(false)", "bool")]
    [InlineData("c:Add(1, 2, 3)", 3.0)] // extra arguments of a single-signature method are ignored
    [InlineData("c:Optional(1)", "1,10,x")]
    [InlineData("c:Optional(1, 2)", "1,2,x")]
    [InlineData("c:Optional(1, 2, 'z')", "1,2,z")]
    [InlineData("Native.WildVigil.Engine.Tests.Lua.Calculator(5).Value", 5L)]
    [InlineData("Native.WildVigil.Engine.Tests.Lua.Calculator.new().Value", 0L)]
    public void OverloadsResolveByLuaTypesAndCount(string expr, object expected) => Assert.Equal(expected, Eval(expr));

    // Bad calls: a Lua error naming the member and what it expects; the state goes on.
    [Theory]
    [InlineData("c:Missing()", "'Missing' is not a bound member of Calculator")]
    [InlineData("c.Nope = 1", "'Nope' is not a settable member of Calculator")]
    [InlineData("c.Fixed = 1", "'Fixed' is not a settable member of Calculator")]
    [InlineData("c:Add('a', 1)", "Calculator.Add: argument 1 expects number, got string; expected Add(double a, double b)")]
    [InlineData("c:Add(1)", "Calculator.Add: argument 2 expects number, got nil; expected Add(double a, double b)")]
    [InlineData("c:Optional()", "Calculator.Optional: no overload takes (); expected Optional(int a, int b?, string s?)")]
    [InlineData("c:V3(nil)", "Calculator.V3: argument 1 expects Vector3, got nil")]
    [InlineData("c:Bool(nil)", "Calculator.Bool: argument 1 expects boolean, got nil")]
    [InlineData("c:Int(1.5)", "Calculator.Int: argument 1 expects an integer")]
    [InlineData("c:Byte(256)", "Calculator.Byte: argument 1 expects byte, got 256 (out of range)")]
    [InlineData("c:Int(2^40)", "Calculator.Int: argument 1 expects int")]
    [InlineData("c:Pick({})", "Calculator.Pick: argument 1 expects Vector3, got a table without a number in 'x'")]
    [InlineData("c:Pick(function() end)", "Calculator.Pick: no overload takes (function); expected Pick(int x) or Pick(double x)")]
    [InlineData("c.Add(1, 2)", "Calculator.Add: expects a Calculator receiver (call with ':'), got integer")]
    [InlineData("c:Ints({1, 'x'})", "element 2 expects integer, got string")]
    [InlineData("c.Value = 'x'", "Calculator.Value: argument 1 expects integer, got string")]
    [InlineData("local x = Native.WildVigil.Engine.Tests.Lua.PartlyBound.new", "'new' is not a bound static member of PartlyBound")]
    public void BadCallsRaiseLuaErrorsNamingTheMember(string chunk, string message)
    {
        // Contains is used because the message may carry more than the expected part, such as the
        // script position.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(chunk));
        Assert.Contains(message, e.Message);
        // A failed call must leave the Lua stack and state usable, which this evaluation checks
        // after each bad chunk.
        Assert.Equal(2L, Eval("1 + 1"));
    }

    [Fact]
    public void ExceptionsInBoundCallsArePcallable()
    {
        // pcall turns the C# exception into the pair false and message; the bound member and the
        // exception type are part of that text.
        var r = _lua.DoString("local ok, err = pcall(function() c:Throw('bad thing') end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("Calculator.Throw: InvalidOperationException: bad thing", (string)r[1]!);
        Assert.Contains("chunk:1:", (string)r[1]!); // the error points at the script line

        // raised inside a coroutine, caught by the resumer
        r = _lua.DoString("return coroutine.resume(coroutine.create(function() c:Throw('in coroutine') end))");
        // coroutine.resume reports failure in the same false-and-message form, so the error has to
        // stop at the coroutine's border and not end the chunk.
        Assert.Equal(false, r[0]);
        Assert.Contains("Calculator.Throw: InvalidOperationException: in coroutine", (string)r[1]!);
    }

    [Fact]
    public void TheNativeCallTrampolineIsBuiltWhereACompilerIs()
    {
        // Without it everything still works through Lua wrappers, only slower; a build with a C
        // compiler must ship it next to the engine.
        bool hasCompiler = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "cc")));
        // The PATH search above splits on ':' and looks for a file named cc, which suits Unix-like
        // systems only. With no cc found, or on Windows, nothing is asserted and the test passes.
        // The unsafe block is needed because Call is compared as a pointer.
        if (hasCompiler && !OperatingSystem.IsWindows())
            unsafe { Assert.True(CallTrampoline.Call != null, "libwvlua was not built or not copied next to the engine"); }
    }

    [Fact]
    public void FieldsPropertiesStaticsOutAndRef()
    {
        // Instance members are set through `c`, static ones through the class table C. The values
        // are then read in C#, which shows that the writes reached the real object and not a
        // Lua-side copy.
        _lua.DoString("""
            c.Value = 41
            c.Name = 'renamed'
            c.CurrentKind = Native.WildVigil.Engine.Tests.Lua.Calculator.Kind.Scientific
            local C = Native.WildVigil.Engine.Tests.Lua.Calculator
            C.Shared = 9
            C.StaticName = 'st'
            """);
        Assert.Equal(41, _calc.Value);
        Assert.Equal("renamed", _calc.Name);
        Assert.Equal(Calculator.Kind.Scientific, _calc.CurrentKind);
        Assert.Equal(9, Calculator.Shared);
        Assert.Equal("st", Calculator.StaticName);
        // An out parameter is not passed by the script; it comes back after the return value. 7 /
        // 2 is integer division, so the results are true and 3.
        Assert.Equal(new object?[] { true, 3L }, _lua.DoString("return c:TryDivide(7, 2)"));
        // The out value is handed back even when the method returns false.
        Assert.Equal(new object?[] { false, 0L }, _lua.DoString("return c:TryDivide(7, 0)"));
        // Swap returns void, so its results are just the two ref parameters after the call.
        Assert.Equal(new object?[] { 2L, 1L }, _lua.DoString("return c:Swap(1, 2)"));
        Assert.Equal(14L, Eval("Native.WildVigil.Engine.Tests.Lua.Calculator.Twice(7)"));
    }

    [Fact]
    public void OnlyMarkedMembersOfAPartlyBoundClass()
    {
        _lua.SetGlobal("p", new PartlyBound());
        Assert.Equal(1L, Eval("p:Visible()"));
        // Hidden is public in C#, yet the script can't reach it, since binding here follows the
        // attribute on the method.
        Assert.Contains("'Hidden' is not a bound member", Assert.Throws<LuaScriptException>(() => Eval("p:Hidden()")).Message);
    }

    [Fact]
    public void InheritedStaticOfAGenericBase()
    {
        long before = Counter.Instance.Hits; // one instance per process, shared by both test classes
        // Instance is declared on the generic base, which has no attribute of its own, and must be
        // found through the table of the marked subclass. The counts are relative to `before`
        // because the singleton outlives a test.
        Assert.Equal(before + 1, Eval("Native.WildVigil.Engine.Tests.Lua.Counter.Instance:Bump()"));
        Assert.Equal(before + 2, Eval("Native.WildVigil.Engine.Tests.Lua.Counter.Instance:Bump()"));
        Assert.Equal(before + 2, Counter.Instance.Hits);
        Assert.Equal(true, Eval("Native.WildVigil.Engine.Tests.Lua.Counter.Instance == Native.WildVigil.Engine.Tests.Lua.Counter.Instance"));
    }

    [Fact]
    public void EventsAndDelegatesKeepOneDelegatePerFunction()
    {
        var seen = new List<int>();
        // This C# listener stays subscribed throughout and is the control: it must see both
        // values, while the Lua listener sees only the first.
        _calc.OnValue.AddListener(seen.Add);
        _lua.DoString("""
            got = {}
            function L1(v) got[#got + 1] = v end
            c.OnValue:AddListener(L1)
            c.OnValue:Invoke(5)
            c.OnValue:RemoveListener(L1)
            c.OnValue:Invoke(6)
            c.Transformer = function(x) return x * 10 end
            """);
        Assert.Equal(new[] { 5, 6 }, seen);
        // RemoveListener has to receive the very delegate that AddListener got for L1. If each
        // crossing made a new one, the removal would miss, the count would be 2 and got[2] would
        // be 6.
        Assert.Equal(1, _calc.OnValue.ListenerCount);
        Assert.Equal(5L, Eval("got[1]"));
        Assert.Null(Eval("got[2]"));
        Assert.Equal(70, _calc.ApplyTransformer(7));
        Assert.Equal(true, Eval("c.Transformer == c.Transformer")); // the delegate goes back as its function
        // Goes from Lua into C# and back into the Lua function: 3 * 10 = 30.
        Assert.Equal(30L, Eval("c:ApplyTransformer(3)"));
    }

    [Fact]
    public void EnumeratorsAndCoroutinesCrossBothWays()
    {
        // a C# enumerator seen from Lua is a coroutine yielding its values
        Assert.Equal("1,2,3", Eval("""
            (function()
              local co, out = c:CountTo(3), {}
              while true do
                local ok, v = coroutine.resume(co)
                if not ok or coroutine.status(co) == 'dead' then break end
                out[#out + 1] = v
              end
              return table.concat(out, ',')
            end)()
            """));
        // a Lua coroutine or function is an IEnumerator for C#
        Assert.Equal(3L, Eval("c:Drain(coroutine.create(function() for i = 1, 3 do coroutine.yield(i) end end))"));
        // Drain counts successful MoveNext calls, so each yield is one step even when it carries
        // no value, and the function's final return is not a step.
        Assert.Equal(2L, Eval("c:Drain(function() coroutine.yield() coroutine.yield() end)"));
        // The coroutine has already finished before it is handed over, so the first MoveNext must
        // return false instead of raising an error.
        Assert.Equal(0L, Eval("(function() local co = coroutine.create(function() end) coroutine.resume(co) return c:Drain(co) end)()"));
        // inside a coroutine, a bound call that calls back into Lua works; a yield across it fails cleanly
        using (new TestHost())
        {
            _lua.DoString("seen = {} c.OnValue:AddListener(function(v) seen[#seen + 1] = v end)");
            // Drain resumes a Lua coroutine, which calls the C# event, which calls the Lua
            // listener. The two yields outside the listener give 2 steps, and the listener records
            // 3 and 4 in order.
            Assert.Equal(2L, Eval("c:Drain(function() c.OnValue:Invoke(3) coroutine.yield() c.OnValue:Invoke(4) coroutine.yield() end)"));
            Assert.Equal("3,4", Eval("table.concat(seen, ',')"));
            _lua.DoString("c.OnValue:AddListener(function(v) coroutine.yield() end)");
            // The second listener tries to yield through the C# Invoke. That must neither count as
            // a step nor end the outer coroutine, which goes on to its own single yield, hence 1.
            Assert.Equal(1L, Eval("c:Drain(function() c.OnValue:Invoke(5) coroutine.yield() end)"));
        }
        // a failing coroutine reaches C# as an exception, which reaches Lua as an error
        Assert.Contains("inside", Assert.Throws<LuaScriptException>(() => Eval("c:Drain(function() error('inside') end)")).Message);
    }

    [Fact]
    public void ARoutineRunsALuaCoroutineFrameByFrame()
    {
        using var host = new TestHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        _lua.SetGlobal("probe", probe);
        _lua.DoString("steps = 0 probe:StartRoutine(function() for i = 1, 3 do steps = steps + 1 coroutine.yield() end end)");
        // StartRoutine runs the function up to its first yield at once, before a frame has passed.
        Assert.Equal(1L, Eval("steps"));
        host.Frames(1);
        // One frame resumes it once. The third step comes one frame later and the loop then ends,
        // so the extra frames below must not raise the count above 3.
        Assert.Equal(2L, Eval("steps"));
        host.Frames(5);
        Assert.Equal(3L, Eval("steps"));
    }

    [Fact]
    public void EngineObjectsHaveOneIdentityAndIsNull()
    {
        using var host = new TestHost();
        var go = new GameObject("thing");
        var probe = go.AddComponent<Probe>();
        _lua.SetGlobal("a", probe);
        _lua.SetGlobal("b", probe);
        // rawequal skips metamethods, so this demands one and the same Lua value for both globals,
        // not two handles that merely compare equal.
        Assert.Equal(true, Eval("a == b and rawequal(a, b)"));
        Assert.Equal(false, Eval("a:IsNull()"));
        Assert.Equal("thing", Eval("a.GameObject.Name"));
        Assert.Equal(true, Eval("a.GameObject == a.GameObject and a.GameObject.Transform == a.Transform"));
        // Ping makes the count 1 and the assignment adds 10, which gives the 11 read in C#.
        _lua.DoString("a:Ping() a.Pings = a.Pings + 10");
        Assert.Equal(11, probe.Pings);
        EngineObject.Destroy(go);
        host.Frames(1);
        // One frame is run after Destroy before asking. The handles must still accept calls then,
        // so that scripts can test them with IsNull.
        Assert.Equal(true, Eval("a:IsNull() and a.GameObject:IsNull()"));
        // handles of objects Lua dropped are released by Lua's collector
        int before = _lua.HandleCount;
        // Both globals refer to the same object, so both must be cleared before the collector can
        // release its handle.
        _lua.DoString("a, b = nil, nil");
        _lua.FullCollect();
        Assert.True(_lua.HandleCount < before);
    }

    [Fact]
    public void TypesPassAsClassTables()
    {
        using var host = new TestHost();
        var go = new GameObject("g");
        _lua.SetGlobal("go", go);
        // A class table stands in for the C# type argument. The added component must also be the
        // one the lookup finds, and the typed C# lookup below confirms it.
        Assert.Equal(true, Eval("go:AddComponent(Native.WildVigil.Engine.Tests.Lua.Probe) == go:GetComponent(Native.WildVigil.Engine.Tests.Lua.Probe)"));
        Assert.NotNull(go.GetComponent<Probe>());
    }
}

/// <summary>The same cases where the native call trampoline is missing: Lua wrappers raise the errors.</summary>
public sealed class BindingTestsThroughLuaWrappers : BindingTests
{
    public BindingTestsThroughLuaWrappers() : base(trampoline: false) { }
}
