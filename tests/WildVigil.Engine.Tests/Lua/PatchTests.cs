/*
 * Checks that Lua functions can replace C# methods through patch slots, using the Patched sample
 * class and the ScriptPatches facade that Lua reaches as P. A patch set from a script fills a
 * slot; the C# method reads that slot and calls the Lua function instead of its own body, while a
 * constructor runs its body first. Two records tell the paths apart: Patched.Log lists C# bodies
 * that ran, and the Lua table hits lists patches that ran. Slots and Patched.Log are static and
 * outlive a single test, so the constructor clears the log and Dispose closes the state and checks
 * that the slots are empty.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using WildVigil.Engine.Lua;

namespace WildVigil.Engine.Tests.Lua;

public sealed class PatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new PatchTests for each test case, so each case has its own Lua state.
    /// </summary>
    readonly LuaState _lua = new();

    public PatchTests()
    {
        Patched.Log.Clear();
        _lua.DoString("P = Native.WildVigil.Engine.Lua.ScriptPatches hits = {}");
    }

    /// <summary>
    /// Runs after each test. Closing the state has to clear its patches, so a slot left set fails
    /// the test that caused it instead of disturbing a later one. The close is harmless where the
    /// test has already closed the state.
    /// </summary>
    public void Dispose()
    {
        _lua.Close();
        Assert.DoesNotContain(PatchRegistry.All.SelectMany(t => t.Value), s => s.IsSet);
    }

    /// <summary>
    /// Returns only the first result of the expression.
    /// </summary>
    object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    /// <summary>
    /// Mirrors the generator's choice of methods: lambdas and local functions (names with '&lt;'),
    /// auto-property accessors, generic method definitions, event accessors, finalizers and
    /// abstract methods have no slot. If the generator's rules change, this filter must change with
    /// them or the key comparison below fails.
    /// </summary>
    static bool IsSlotMethod(MethodBase m) =>
        !m.Name.Contains('<') && !m.IsDefined(typeof(CompilerGeneratedAttribute)) && !(m is MethodInfo { IsGenericMethodDefinition: true })
        && !(m.IsSpecialName && (m.Name.StartsWith("add_") || m.Name.StartsWith("remove_"))) && m.Name != "Finalize" && !m.IsAbstract;

    /// <summary>
    /// Inherited methods are left out, because they belong to the type that declares them. Static
    /// constructors are left out too, since the constructor lookup does not ask for static members.
    /// </summary>
    static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(IsSlotMethod);

    [Fact]
    public void EveryMethodOfEveryPatchableClassChecksItsOwnSlotFirst()
    {
        var all = PatchRegistry.All;
        Assert.Contains(typeof(Patched), all.Keys);
        // mk builds a patch that records its key and then raises an error. Level 0 keeps Lua from
        // putting a position in front of the message.
        _lua.DoString("function mk(key) return function() hits[#hits + 1] = key error('patched ' .. key, 0) end end");
        var setKey = _lua.DoString("return function(t, name, key) return P.Set(t, name, key, mk(key)) end")[0] as LuaFunctionRef;
        foreach (var (type, slots) in all)
        {
            // Both key lists are sorted before they are compared, since reflection and the
            // generator need not list methods in the same order.
            var methods = Methods(type).ToList();
            // one slot per method, keyed alike by the generator and by reflection
            Assert.Equal(methods.Select(PatchKeys.Of).Order(), slots.Select(s => s.Key).Order());
            // install a recording patch in every slot at once, so a method that ran any other
            // patched method before reading its own slot would show up in the record
            foreach (var s in slots) Assert.Equal(1L, setKey!.Invoke<string, string, string, long>(type.FullName!, s.Name, s.Key));
            foreach (var m in methods)
            {
                string key = PatchKeys.Of(m);
                // Both records are emptied before each call, so what they hold afterwards comes
                // from this method alone.
                _lua.DoString("hits = {}");
                Patched.Log.Clear();
                var args = m.GetParameters().Select(p => Default(p.ParameterType)).ToArray();
                var e = Record.Exception(() =>
                {
                    // The receiver is created without running a constructor, because the
                    // constructors are patched as well and would throw before the method under
                    // test was reached.
                    object? r = m is ConstructorInfo ci ? ci.Invoke(args) : m.Invoke(m.IsStatic ? null : RuntimeHelpers.GetUninitializedObject(type), args);
                    // an iterator method reads its slot on the first step
                    if (r is System.Collections.IEnumerator it) it.MoveNext();
                });
                // Reflection wraps an exception from the invoked method, while one raised by
                // MoveNext arrives as it is, so the wrapper is removed only when there is one.
                if (e is TargetInvocationException tie) e = tie.InnerException;
                Assert.Contains("patched " + key, Assert.IsType<LuaScriptException>(e).Message);
                // Exactly one key may be listed. A second one, joined by ';', would mean that
                // another patched method ran before this one read its slot.
                Assert.Equal(key, Eval("table.concat(hits, ';')"));
                if (type == typeof(Patched))
                    Assert.Equal(m is ConstructorInfo ? ["ctor-body"] : Array.Empty<string>(), Patched.Log); // a constructor runs its body first
            }
        }
    }

    /// <summary>
    /// Makes an argument for reflection: ref and out parameters use the type they point to, strings
    /// get a non-null value, value types their zero value and other reference types null.
    /// </summary>
    static object? Default(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(string)) return "";
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }

    [Fact]
    public void PatchesGetReceiverAndArgumentsAndTheirResultsComeBack()
    {
        // The patches cover the calling forms. An instance method passes self first and a static
        // one does not. An out value follows the return value, and a void method with a ref
        // parameter returns the new ref value alone. Both the short and the full type name are
        // accepted.
        _lua.DoString("""
            P.Set('Patched', 'Add', function(self, a, b) return a * b + self.Seed end)
            P.Set('WildVigil.Engine.Tests.Lua.Patched', 'Greet', function(who) return 'yo ' .. who end)
            P.Set('Patched', 'TryGet', function(self, key) return false, #key * 100 end)
            P.Set('Patched', 'Bump', function(self, v) return v + 10 end)
            P.Set('Patched', 'Scale', function(self, v, s) return v * (s * 2) end)
            P.Set('Patched', 'get_Value', function(self) return 77 end)
            P.Set('Patched', 'set_Value', function(self, v) self.Seed = v * 2 end)
            P.Set('Patched', 'Reset', function() hits[#hits + 1] = 'reset' end)
            """);
        var p = new Patched(1);
        // The patch multiplies where the C# body adds: 3 * 4 plus the Seed of 1 given to the
        // constructor is 13.
        Assert.Equal(13, p.Add(3, 4));
        Assert.Equal("yo bob", Patched.Greet("bob"));
        Assert.False(p.TryGet("abc", out int v));
        // The second Lua result fills the out parameter: 'abc' has length 3, times 100.
        Assert.Equal(300, v);
        int r = 1;
        p.Bump(ref r);
        Assert.Equal(11, r);
        // The vector is multiplied in Lua by 1 * 2, so (1, 2, 3) becomes (2, 4, 6).
        Assert.Equal(new Vector3(2, 4, 6), p.Scale(new Vector3(1, 2, 3), 1));
        Assert.Equal(77, p.Value);
        p.Value = 5;
        Assert.Equal(10, p.Seed);
        Patched.Reset();
        Assert.Equal("reset", Eval("hits[1]"));
        // No replaced body may have run; the one permitted entry comes from constructing p, whose
        // constructor is not patched here.
        Assert.DoesNotContain(Patched.Log, l => l != "ctor-body");
    }

    [Fact]
    public void APatchedIteratorRunsThePatchAsANestedRoutine()
    {
        // the patch returns the routine body (a function or a coroutine)
        _lua.DoString("P.Set('Patched', 'Steps', function(self) return function() coroutine.yield(1) coroutine.yield(2) end end)");
        // Calling the method runs nothing yet, because a C# iterator reads its slot on the first
        // MoveNext.
        var outer = new Patched().Steps();
        Assert.True(outer.MoveNext());
        // The outer iterator yields the Lua routine as a nested enumerator and does not pass on
        // its values one by one.
        var nested = Assert.IsAssignableFrom<System.Collections.IEnumerator>(outer.Current);
        Assert.True(nested.MoveNext());
        Assert.Equal(1L, nested.Current);
        Assert.True(nested.MoveNext());
        // Two yields give two successful steps; the third resumes the Lua function, which ends.
        Assert.False(nested.MoveNext());
        Assert.False(outer.MoveNext());
        Assert.DoesNotContain("Steps", Patched.Log);
    }

    [Fact]
    public void ConstructorRunsItsBodyThenItsPatch()
    {
        _lua.DoString("P.Set('Patched', 'ctor', 'int', function(self, seed) hits[#hits + 1] = self.Seed * 10 + seed self.Seed = -1 end)");
        var p = new Patched(4);
        // The patch sees Seed as the body left it: 4 * 10 + 4 = 44. Had it run before the body,
        // Seed would not yet be 4.
        Assert.Equal(44L, Eval("hits[1]"));
        Assert.Equal(-1, p.Seed);
        Assert.Equal(["ctor-body"], Patched.Log);
        new Patched(); // the other overload is not patched
        Assert.Null(Eval("hits[2]"));
    }

    [Fact]
    public void PatchErrorsReachTheCaller()
    {
        // Two kinds of failure: the patch raises an error itself, or it returns a table where the
        // method needs a string.
        _lua.DoString("P.Set('Patched', 'Add', function() error('patch failed') end) P.Set('Patched', 'Greet', function() return {} end)");
        var p = new Patched();
        Assert.Contains("patch failed", Assert.Throws<LuaScriptException>(() => p.Add(1, 2)).Message);
        // The conversion failure names the patched method, so the faulty patch can be found from
        // the message.
        Assert.Contains("patch of Patched.Greet", Assert.Throws<LuaScriptException>(() => Patched.Greet("x")).Message);
        Assert.DoesNotContain(Patched.Log, l => l != "ctor-body");
    }

    [Fact]
    public void APatchedMethodCanCallAnotherPatchedMethodThroughLua()
    {
        _lua.DoString("""
            P.Set('Patched', 'Add', function(self, a, b) return a + b + 1000 end)
            P.Set('Patched', 'CallHidden', function(self, x) return self:Add(x, x) + 1 end)
            """);
        // The call goes from C# to Lua, back to C# through self:Add, and into Lua again: 10 + 10 +
        // 1000 = 1020, then 1 is added.
        Assert.Equal(1021, new Patched().CallHidden(10));
    }

    [Fact]
    public void AWorkerThreadsPatchedCallWaitsForTheLock()
    {
        _lua.DoString("P.Set('Patched', 'Add', function(self, a, b) return a - b end)");
        var p = new Patched();
        int result = 0;
        var worker = new Thread(() => result = p.Add(10, 3));
        // Taking the lock before the start forces the worker's patched call to wait, and the
        // result 10 - 3 = 7 shows that the patch ran afterwards.
        using (_lua.Lock())
        {
            worker.Start();
            Assert.False(worker.Join(200));
        }
        Assert.True(worker.Join(5000));
        Assert.Equal(7, result);
    }

    [Fact]
    public void ClosingTheStateClearsItsPatchesAndCloseFromAPatchDoesNotCrash()
    {
        _lua.SetGlobal("closer", new StateCloser { State = _lua });
        _lua.DoString("P.Set('Patched', 'Add', function(self, a, b) closer:Close() return 1 end)");
        var p = new Patched();
        Assert.Equal(1, p.Add(2, 3)); // the close waits for the patch to return
        Assert.True(_lua.IsClosed);
        // With the state closed the slot is empty again, so the C# body runs and gives 2 + 3 = 5.
        Assert.Equal(5, p.Add(2, 3));
    }

    [Fact]
    public void FacadeSetsSeveralClearsAndRefusesBadNames()
    {
        // A key may be a bare name, which covers its overloads, or a name with a parameter list,
        // which picks one.
        _lua.DoString("""
            n = P.SetMany('Patched', { Add = function() return 1 end, ['Greet(string)'] = function() return 'g' end, ctor = function() end })
            """);
        Assert.Equal(4L, Eval("n")); // Add, Greet and both constructors
        Assert.Equal(true, Eval("P.IsSet('Patched', 'Add') and P.IsSet('Patched', 'Greet')"));
        Assert.Equal(1L, Eval("P.Clear('Patched', 'ctor', '')"));
        Assert.Equal(1L, Eval("P.Clear('Patched', 'Add')"));
        Assert.Equal(3, new Patched().Add(1, 2));
        Assert.Equal("g", Patched.Greet("x"));
        // Of the four patches set, two were cleared singly, which leaves 2 for ClearType to remove
        // and count.
        Assert.Equal(2L, Eval("P.ClearType('Patched')"));
        Assert.Equal("hi x", Patched.Greet("x"));

        // One unknown name rejects the whole set, although Add on its own is valid.
        Assert.Contains("has no patchable method 'Nope'", Assert.Throws<LuaScriptException>(() => _lua.DoString("P.SetMany('Patched', { Add = function() end, Nope = function() end })")).Message);
        Assert.Equal(false, Eval("P.IsSet('Patched', 'Add')")); // nothing of the failed set was installed
        Assert.Contains("is not a patchable type", Assert.Throws<LuaScriptException>(() => _lua.DoString("P.Set('Calculator', 'Add', function() end)")).Message);
        Assert.Contains("has no overload 'float'", Assert.Throws<LuaScriptException>(() => _lua.DoString("P.Set('Patched', 'Add', 'float', function() end)")).Message);
        _lua.DoString("P.Set('Patched', 'Add', 'int, int', function() return 0 end) P.Set('Patched', 'Reset', function() end)");
        Assert.Equal(2L, Eval("P.ClearAll()"));
        // The key 'ctor(int)' sets one constructor, unlike the bare 'ctor' above, which set both.
        Assert.Equal(1L, Eval("P.SetMany('Patched', { ['ctor(int)'] = function() end })"));
        // The overload argument may also be the complete key, not just the parameter list.
        Assert.Equal(1L, Eval("P.Clear('Patched', 'ctor', 'ctor(int)')"));
    }

    [Fact]
    public void AnEmptySlotIsOneStaticRead()
    {
        // Without a patch the method runs its own body.
        Assert.Equal(3, new Patched().Add(1, 2));
        // The log shows that the constructor body and then Add's own body ran, once each.
        Assert.Equal(["ctor-body", "Add"], Patched.Log);
    }
}
