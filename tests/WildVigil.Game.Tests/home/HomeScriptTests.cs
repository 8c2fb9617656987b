/*
 * Drives the city code from Lua, as game scripts would, inside the small HomeWorld city. Each test
 * gets a fresh world and Lua state, hands engine objects to Lua as globals or looks types up by
 * name, runs a script, and then checks the outcome from C#. One test fills the patch slots of
 * three classes and expects every listed method to stop at its slot; the others play a tap through
 * the input path and set up a building and fog with script values.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using static WildVigil.Game.Tests.home.HomeWorld;

namespace WildVigil.Game.Tests.home;

public sealed class HomeScriptTests : IDisposable
{
    readonly HomeWorld _w = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        // The Lua state goes first, while the engine objects its globals refer to still have their
        // host.
        _lua.Close();
        _w.Dispose();
    }

    static readonly Type[] Patchable = [typeof(HomeData), typeof(CityScript), typeof(CityOperator)];

    /// <summary>
    /// Lists what must own a patch slot: methods and instance constructors declared on the type
    /// itself. Inherited members are left out by DeclaredOnly, and lambdas, local functions and
    /// auto-property accessors by the name and attribute filter. Static constructors are not asked
    /// for.
    /// </summary>
    static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => !m.Name.Contains('<') && !m.IsDefined(typeof(CompilerGeneratedAttribute)));

    [Fact]
    public void Every_method_of_the_patchable_city_classes_reads_its_own_slot_first()
    {
        _lua.DoString("P = Native.WildVigil.Engine.Lua.ScriptPatches");
        // Each patch raises an error that carries its own key, so the message proves which slot
        // ran. Level 0 keeps Lua from putting a source position in front of the text.
        _lua.DoString("function mk(key) return function() error('patched ' .. key, 0) end end");
        var setKey = (LuaFunctionRef)_lua.DoString("return function(t, name, key) return P.Set(t, name, key, mk(key)) end")[0]!;
        foreach (var type in Patchable)
        {
            var slots = PatchRegistry.All[type];
            var methods = Methods(type).ToList();
            // Both sides are sorted, so listing order does not matter, but a missing, extra or
            // doubled key fails.
            Assert.Equal(methods.Select(PatchKeys.Of).Order(), slots.Select(s => s.Key).Order());
            foreach (var s in slots) Assert.Equal(1L, setKey.Invoke<string, string, string, long>(type.FullName!, s.Name, s.Key));
            foreach (var m in methods)
            {
                // Value types get their zeroed default and the rest null. Such arguments will do
                // because the patch must throw before the method body can use them.
                var args = m.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
                // Instance methods run on an object whose constructor was skipped, since that
                // constructor is patched by now and would throw as well.
                var e = Record.Exception(() =>
                    _ = m is ConstructorInfo ci ? ci.Invoke(args) : m.Invoke(m.IsStatic ? null : RuntimeHelpers.GetUninitializedObject(type), args));
                // Reflection wraps whatever the called method throws, so the Lua error has to be
                // unwrapped first.
                if (e is TargetInvocationException tie) e = tie.InnerException;
                Assert.True(e is LuaScriptException, $"{PatchKeys.Of(m)}: {e}");
                Assert.Contains("patched " + PatchKeys.Of(m), e!.Message);
            }
        }
        // Empties the slots while the Lua state that owns their functions is still open.
        _lua.DoString("P.ClearAll()");
    }

    [Fact]
    public void Scripts_start_the_city_hear_a_tap_and_focus_the_block()
    {
        // The building covers 2..4 on both axes and the block 1..5, so a tap at (3, 3) lies over
        // both and should raise both events.
        Building(5, 2, 2);
        Block(77, 3, 3);
        var city = new GameObject("city").AddComponent<CityScript>();
        _lua.SetGlobal("city", city);
        _lua.SetGlobal("rig", _w.Rig);
        _lua.DoString("""
            heard = {}
            city:Init(rig)
            local op = city.CityOperator
            op.onClickMovable:AddListener(function(id) heard[#heard + 1] = 'tap ' .. id end)
            op.onClickBlock:AddListener(function(key)
              heard[#heard + 1] = 'block ' .. key
              rig:FocusAt(Native.Vector3(3, 0, 3), 4)
            end)
            """);
        // Ground (3, 3) is pixel (130, 80). The finger stays down for 2 steps of 1/32, or 0.0625
        // s, which is short enough to count as a tap.
        _w.Touches.Press(0, ScreenOf(3, 3));
        _w.Step(2);
        _w.Touches.Release(0);
        // Thirty steps, a little under a second, give the focus move started by the block listener
        // time to arrive.
        _w.Step(30);
        Assert.Equal("tap 5,block 77", _lua.DoString("return table.concat(heard, ',')")[0]);
        Near(new Vector3(3, 0, 3), _w.Rig.CenterGroundPos, 1e-3f);
        // A Lua float arrives as a boxed double, which must be unboxed as double before it can be
        // narrowed to float.
        Assert.Equal(4f, (float)(double)_lua.DoString("return rig:GetOrthoSize()")[0]!, 4);
    }

    [Fact]
    public void Scripts_set_up_buildings_blocks_and_fog_with_plain_tables()
    {
        var house = new GameObject("house");
        house.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3);
        var anim = house.AddComponent<WildVigil.Engine.Animation.Animator>();
        anim.Controller = new WildVigil.Engine.Animation.AnimatorController();
        anim.Controller.AddParameter("working", WildVigil.Engine.Animation.AnimatorParameterType.Bool);
        var m = house.AddComponent<MovableScript>();
        var fog = WildVigil.Engine.Rendering.PrimitiveMesh.CreatePrimitive(WildVigil.Engine.Rendering.PrimitiveType.Plane, "fog").AddComponent<FogOfWar>();
        _lua.SetGlobal("house", m);
        _lua.SetGlobal("fog", fog);
        _lua.SetGlobal("block", Block(3, 0, 0));
        // The block list mixes a plain x, y, z table with a native vector, so both forms have to
        // convert to Vector3.
        var r = _lua.DoString("""
            house:Init(9, 1.5, 2.5, 0, true)
            house:SetUnlock(true)
            house:PlayAnim(true)
            fog:Init({ { x = 0, y = 0, z = 0 }, Native.Vector3(4, 0, 2) })
            fog:SetBlock({ Native.Vector3(1, 0, 1) })
            local s = house.Size
            return house.ID, house.Dragable, house.SettleGrid.x, house.SettleGrid.z, s.z, block.Key, block:GetGridTransform(1) == nil
            """);
        // Whole numbers come back as long and floats as double. Settling at (1.5, 2.5) gives (2,
        // 2) because halves round to even, and the size z of 3 is that of the box collider.
        Assert.Equal([9L, true, 2.0, 2.0, 3.0, 3L, true], r);
        Assert.True(anim.GetBool(MovableScript.Working));
        Assert.Equal((8, 4), (fog.MaskWidth, fog.MaskHeight));
        // Pixel (4, 0) lies in the square that block (1, 1) clears, so it must be black.
        Assert.Equal(0f, fog.MaskTexture!.GetPixel(4, 0).R);
    }
}
