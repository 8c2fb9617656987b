/*
 * Exercises LuaState from the C# side: running chunks, loading modules, calling Lua functions
 * through typed delegates, releasing references, closing and locking. Each test makes its own
 * state, so globals and loaded modules do not carry over from one test to another. Values cross as
 * long for Lua integers and double for Lua floats, which is why the expected numbers are written
 * as 2L or 2.5. Script failures are expected as LuaScriptException and use after closing as
 * LuaStateClosedException.
 */
using System.Text;
using WildVigil.Engine.Lua;

namespace WildVigil.Engine.Tests.Lua;

public class LuaRuntimeTests
{
    [Fact]
    public void NativeLibraryLoadsAndRunsChunks()
    {
        using var lua = new LuaState();
        var r = lua.DoString("return 1 + 1, 'two', 2.5, true, nil");
        // The trailing nil is part of the result: five values returned give an array of five, with
        // null at the end.
        Assert.Equal(new object?[] { 2L, "two", 2.5, true, null }, r);
    }

    [Fact]
    public void ErrorsBecomeExceptionsWithMessageAndTraceback()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local function f() error('boom') end\nf()", "mychunk"));
        Assert.Contains("boom", e.Message);
        // The second argument of DoString names the chunk, and that name has to reach the message
        // so an error can be traced to its source.
        Assert.Contains("mychunk", e.Message);
        Assert.Contains("stack traceback", e.LuaStackTrace);
        Assert.Contains("in local 'f'", e.LuaStackTrace);

        // A chunk that does not parse raises the same exception type as one that fails while
        // running.
        var syntax = Assert.Throws<LuaScriptException>(() => lua.DoString("this is not lua", "bad"));
        Assert.Contains("bad", syntax.Message);
        // The state stays usable after both failures.
        Assert.Equal(3L, lua.DoString("return 3")[0]);
    }

    [Fact]
    public void LoadersGetTheNameByReferenceAndTheRewrittenNameIsTheChunkName()
    {
        using var lua = new LuaState();
        var asked = new List<string>();
        // The loader may change the name it is given. For 'a.b.c' it writes back 'a/b/c.lua' and
        // returns the module's bytes; returning null means it has no such module.
        lua.AddLoader((ref string name) =>
        {
            asked.Add(name);
            if (name == "missing") return null;
            name = name.Replace('.', '/') + ".lua";
            return name == "a/b/c.lua"
                ? Encoding.UTF8.GetBytes("local M = { loads = (LOADS or 0) + 1 } LOADS = M.loads function M.fail() error('in module') end return M")
                : null;
        });
        Assert.Equal(1L, lua.DoString("return require('a.b.c').loads")[0]);
        // A Lua table arrives as a dictionary with object keys. If the result were not a table the
        // expression would give null and the comparison with 1 would fail.
        Assert.Equal(1L, lua.Require("a.b.c") is Dictionary<object, object?> d ? d["loads"] : null);
        Assert.Single(asked); // cached in package.loaded

        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('a.b.c').fail()"));
        // The error position carries the rewritten name, not 'a.b.c', so it points at the path the
        // loader chose.
        Assert.StartsWith("a/b/c.lua:1:", e.Message);

        lua.Unload("a.b.c");
        // Unload drops the cached module but not the global LOADS. The module body runs again,
        // reads LOADS as 1 and sets loads to 1 + 1 = 2.
        Assert.Equal(2L, lua.DoString("return require('a.b.c').loads")[0]);

        var missing = Assert.Throws<LuaScriptException>(() => lua.Require("missing"));
        Assert.Contains("missing", missing.Message);
    }

    [Fact]
    public void UnloadNeverRunsTheNameAsCode()
    {
        using var lua = new LuaState();
        // The key is a legal table key that contains a quote, a bracket and a comment mark. Pasted
        // into a single-quoted chunk it would end the string early and set the global pwned.
        lua.DoString("package.loaded[\"x'] = 1 pwned = true --\"] = 5");
        lua.Unload("x'] = 1 pwned = true --");
        // The first null shows that no such assignment ran, the second that the entry with exactly
        // this odd name was removed.
        Assert.Equal(new object?[] { null, null }, lua.DoString("return pwned, package.loaded[\"x'] = 1 pwned = true --\"]"));
    }

    [Fact]
    public void ALoaderErrorOrSyntaxErrorFailsTheRequireOnly()
    {
        using var lua = new LuaState();
        // One name makes the loader itself throw, any other yields a chunk that ends in the middle
        // of an expression, so both failure paths go through the same loader.
        lua.AddLoader((ref string name) => name == "throws" ? throw new IOException("disk gone") : Encoding.UTF8.GetBytes("return ("));
        Assert.Contains("disk gone", Assert.Throws<LuaScriptException>(() => lua.Require("throws")).Message);
        Assert.Contains("error loading module", Assert.Throws<LuaScriptException>(() => lua.Require("broken")).Message);
        Assert.Equal(1L, lua.DoString("return 1")[0]);
    }

    [Fact]
    public void GlobalFunctionsAsTypedCallables()
    {
        using var lua = new LuaState();
        lua.DoString("function Sum(a, b) return a + b end function Fail() error('nope') end Value = 3");
        // A missing global and a global that is not a function both give null instead of an
        // exception.
        Assert.Null(lua.GetFunction("Absent"));
        Assert.Null(lua.GetFunction("Value"));
        Assert.Null(lua.GetGlobalFunction<Action>("Absent"));
        // Lua adds 1.25 and 2.25 to a float 3.5, which the delegate converts to its declared
        // return type.
        var sum = lua.GetGlobalFunction<Func<float, float, float>>("Sum")!;
        Assert.Equal(3.5f, sum(1.25f, 2.25f));
        Assert.Equal(7.0, lua.GetFunction("Sum")!.Invoke<double, double, double>(3, 4));
        var fail = lua.GetGlobalFunction<Action>("Fail")!;
        Assert.Contains("nope", Assert.Throws<LuaScriptException>(() => fail()).Message);
        // same function, same callable and same delegate
        Assert.Same(lua.GetFunction("Sum"), lua.GetFunction("Sum"));
        // Repeated lookups have to return the cached object while it is still alive, so callers
        // can compare by reference.
        Assert.Same(lua.GetGlobalFunction<Func<float, float, float>>("Sum"), lua.GetGlobalFunction<Func<float, float, float>>("Sum"));
    }

    [Fact]
    public void TickReleasesFunctionsTheCollectorFreed()
    {
        using var lua = new LuaState();
        lua.DoString("function F() end");
        MakeGarbage(lua);
        // The lookup must have registered at least one reference, otherwise the zero checked at
        // the end would prove nothing.
        Assert.True(lua.ReferencedFunctionCount >= 1);
        // One collection may not free everything, so up to five rounds are tried. The order
        // matters: finalizers have to finish before Tick can release what they handed over.
        for (int i = 0; i < 5 && lua.ReferencedFunctionCount > 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.Tick();
        }
        Assert.Equal(0, lua.ReferencedFunctionCount);
        Assert.NotNull(lua.GetFunction("F")); // the function itself is still there

        // The lookup sits in its own function so that the test method holds no local variable that
        // would keep the result alive.
        static void MakeGarbage(LuaState l) => l.GetFunction("F");
    }

    [Fact]
    public void CloseDuringACallIsDeferredAndHandlesFailClearlyAfterwards()
    {
        var lua = new LuaState();
        lua.DoString("function F() return 1 end");
        var f = lua.GetFunction("F")!;
        var action = lua.GetGlobalFunction<Func<int>>("F")!;
        // The helper object is a Lua global, which lets the script call Close on the very state
        // that is running it.
        lua.SetGlobal("closer", new StateCloser { State = lua });
        lua.DoString("function CloseMe() closer:Close() return 'after close' end");
        // closing from inside Lua: the running chunk finishes, then the state closes
        Assert.Equal("after close", lua.GetFunction("CloseMe")!.Invoke<string>());
        Assert.True(lua.IsClosed);
        Assert.Throws<LuaStateClosedException>(() => f.Invoke());
        Assert.Throws<LuaStateClosedException>(() => action());
        Assert.Throws<LuaStateClosedException>(() => lua.DoString("return 1"));
        Assert.Throws<LuaStateClosedException>(() => lua.Tick());
        // Close may be repeated, whereas calling into a closed state throws, as the lines above
        // show.
        lua.Close(); // twice is fine
    }

    [Fact]
    public void AWorkerWaitsForTheLock()
    {
        using var lua = new LuaState();
        lua.DoString("function F() return 42 end");
        var f = lua.GetFunction("F")!;
        long result = 0;
        var worker = new Thread(() => result = f.Invoke<long>());
        // The lock is taken before the worker starts; otherwise the worker could finish its call
        // first and the wait would not be seen.
        using (lua.Lock())
        {
            worker.Start();
            // Still running after 200 ms means the call is blocked. The longer wait below only
            // bounds how long a hang can last.
            Assert.False(worker.Join(200));
        }
        Assert.True(worker.Join(5000));
        Assert.Equal(42L, result);
    }

    [Fact]
    public void PrintGoesToTheEngineLog()
    {
        using var host = new TestHost();
        using var lua = new LuaState();
        lua.DoString("print('hello', 1, nil, true)");
        // The arguments are joined with tabs into one log entry, and nil and true are written as
        // words.
        Assert.Contains(host.Log, l => l.text == "hello\t1\tnil\ttrue");
    }
}
