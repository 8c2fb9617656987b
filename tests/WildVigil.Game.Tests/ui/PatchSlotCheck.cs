/*
 * Checks by reflection that a class's registered patch slots match its methods exactly, and that
 * each method enters its patch first. The patches are Lua functions that write to the Lua global
 * hits. That table is emptied before each call, so one call's record cannot pass for another's.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using WildVigil.Engine.Lua;

namespace WildVigil.Game.Tests.ui;

/// <summary>
/// Fills every patch slot of a class with a patch that records its key and fails, then calls each method
/// (on an uninitialised receiver, with default arguments): each must reach its own patch before anything else.
/// </summary>
public static class PatchSlotCheck
{
    /// <summary>
    /// Generic definitions cannot be invoked without type arguments and abstract methods have no
    /// body, so both are left out, as are static constructors.
    /// </summary>
    static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => !m.Name.Contains('<') && !m.IsDefined(typeof(CompilerGeneratedAttribute))
                && !(m is MethodInfo { IsGenericMethodDefinition: true }) && !m.IsAbstract);

    static object? Default(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(string)) return "";
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }

    public static void EveryMethodReadsItsSlotFirst(LuaState lua, params Type[] types)
    {
        lua.DoString("P = Native.WildVigil.Engine.Lua.ScriptPatches hits = {}");
        // Each patch looks up the global hits when it runs, so it sees the table most recently
        // assigned. Level 0 keeps Lua from putting a source position before the message.
        lua.DoString("function mk(key) return function() hits[#hits + 1] = key error('patched ' .. key, 0) end end");
        var setKey = (LuaFunctionRef)lua.DoString("return function(t, name, key) return P.Set(t, name, key, mk(key)) end")[0]!;
        try
        {
            foreach (var type in types)
            {
                var slots = PatchRegistry.All[type];
                var methods = Methods(type).ToList();
                // Sorting ignores order but keeps duplicates: a method without a slot fails here,
                // and so does a slot without a method.
                Assert.Equal(methods.Select(PatchKeys.Of).Order(), slots.Select(s => s.Key).Order());
                foreach (var s in slots) Assert.Equal(1L, setKey.Invoke<string, string, string, long>(type.FullName!, s.Name, s.Key));
                foreach (var m in methods)
                {
                    string key = PatchKeys.Of(m);
                    lua.DoString("hits = {}");
                    var args = m.GetParameters().Select(p => Default(p.ParameterType)).ToArray();
                    var e = Record.Exception(() =>
                        _ = m is ConstructorInfo ci ? ci.Invoke(args) : m.Invoke(m.IsStatic ? null : RuntimeHelpers.GetUninitializedObject(type), args));
                    // Reflection wraps whatever the target throws, so the Lua error is the inner
                    // exception.
                    if (e is TargetInvocationException tie) e = tie.InnerException;
                    Assert.Contains("patched " + key, Assert.IsType<LuaScriptException>(e).Message);
                    // A second patch reached during the call would show up as "a;b".
                    Assert.Equal(key, lua.DoString("return table.concat(hits, ';')")[0]);
                }
            }
        }
        finally { lua.DoString("P.ClearAll()"); }
    }
}
