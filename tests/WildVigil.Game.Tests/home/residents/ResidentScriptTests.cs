using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using static WildVigil.Game.Tests.home.residents.ResidentWorld;

namespace WildVigil.Game.Tests.home.residents;

/// <summary>The residents as the scripts see them: patch slots, bindings, and the sample city's residents.</summary>
public sealed class ResidentScriptTests : IDisposable
{
    readonly TestHost _t = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Close();
        _t.Dispose();
    }

    static readonly Type[] Patchable = [typeof(ResidentScript), typeof(ResidentAnim), typeof(HouseNpcScript), typeof(HouseNpcAnim)];

    static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => !m.Name.Contains('<') && !m.IsDefined(typeof(CompilerGeneratedAttribute)));

    [Fact]
    public void Every_method_of_the_patchable_resident_classes_reads_its_own_slot_first()
    {
        _lua.DoString("P = Native.WildVigil.Engine.Lua.ScriptPatches");
        _lua.DoString("function mk(key) return function() error('patched ' .. key, 0) end end");
        var setKey = (LuaFunctionRef)_lua.DoString("return function(t, name, key) return P.Set(t, name, key, mk(key)) end")[0]!;
        foreach (var type in Patchable)
        {
            var slots = PatchRegistry.All[type];
            var methods = Methods(type).ToList();
            Assert.Equal(methods.Select(PatchKeys.Of).Order(), slots.Select(s => s.Key).Order());
            foreach (var s in slots) Assert.Equal(1L, setKey.Invoke<string, string, string, long>(type.FullName!, s.Name, s.Key));
            foreach (var m in methods)
            {
                var args = m.GetParameters().Select(p => p.ParameterType == typeof(GameObject) ? new GameObject("arg") : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
                var e = Record.Exception(() =>
                {
                    var r = m is ConstructorInfo ci ? ci.Invoke(args) : m.Invoke(m.IsStatic ? null : RuntimeHelpers.GetUninitializedObject(type), args);
                    // A routine's guard runs at its first step.
                    if (r is System.Collections.IEnumerator routine) routine.MoveNext();
                });
                if (e is TargetInvocationException tie) e = tie.InnerException;
                Assert.True(e is LuaScriptException, $"{PatchKeys.Of(m)}: {e}");
                Assert.Contains("patched " + PatchKeys.Of(m), e!.Message);
            }
        }
        _lua.DoString("P.ClearAll()");
    }

    [Fact]
    public void Scripts_give_orders_hear_the_ends_and_patch_a_strategy_step()
    {
        Floor();
        var r = Resident(Vector3.Zero);
        var npc = HouseNpc(new Vector3(0, 0, 3));
        var b = Building(1, 4, -1);
        _lua.SetGlobal("r", r);
        _lua.SetGlobal("npc", npc);
        _lua.SetGlobal("b", b);
        _lua.DoString("""
            heard = {}
            r.onMoveEnd:AddListener(function()
              heard[#heard + 1] = 'resident'
              r:StopMove()
            end)
            npc.onMoveEnd:AddListener(function()
              heard[#heard + 1] = 'npc'
              npc:StopMove()
            end)
            r:RunToMovable(3, b)
            npc:MoveToPos(Native.Vector3(-3, 5, 3), 3, 0.3)
            r.Anim:SetBoolean('OrderTransfer', true)
            radius = r.Radius
            """);
        for (int i = 0; i < 120; i++) _t.Frames(1, Dt);
        Assert.Equal("npc,resident", _lua.DoString("local t = {} for _, h in ipairs(heard) do t[h] = true end return (t.npc and 'npc' or '') .. ',' .. (t.resident and 'resident' or '')")[0]);
        Assert.Equal(0.3, (double)_lua.DoString("return radius")[0]!, 5);
        Assert.True(AnimatorOf(r).GetBool("OrderTransfer"));

        // A patch of the order replaces it whole.
        _lua.DoString("""
            Native.WildVigil.Engine.Lua.ScriptPatches.Set("ResidentScript", "MoveToDir", function(self, time, dir, speed, rate)
              patched = speed
            end)
            r:MoveToDir(1, Native.Vector3(1, 0, 0), 7, 1)
            """);
        Assert.Equal(7L, _lua.DoString("return math.tointeger(patched)")[0]);
        Assert.Null(r._move);
    }
}
