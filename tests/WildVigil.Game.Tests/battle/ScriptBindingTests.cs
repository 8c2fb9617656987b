/*
 * Checks the bridge between Lua scripts and the battle classes from two sides. The first test
 * patches each listed class with Lua functions that raise an error and calls the methods by
 * reflection, to prove that a patch runs in place of the method. The others run Lua that launches
 * bullets, edits records and queries pawns, then compare values in both languages. Each test has
 * its own host and Lua state, but the patch registry is reached statically, so patches must be
 * cleared after use.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public sealed class ScriptBindingTests : IDisposable
{
    readonly TestHost _t = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Close();
        _t.Dispose();
    }

    /// <summary>
    /// Each type here must be present in the patch registry, with one slot for each method that the
    /// filter below keeps. A new method without a slot makes the key comparison fail.
    /// </summary>
    static readonly Type[] Patchable =
    [
        typeof(BattleScript), typeof(PawnScript), typeof(PawnIdleStateScript),
        typeof(BulletScript), typeof(BulletStraightFly), typeof(BulletParabolicFly), typeof(BulletHitSlowFly),
        typeof(RaycastTool),
        typeof(LaserParam), typeof(LaserScript), typeof(DrawLineParam), typeof(DrawLineScript),
        typeof(DropItemScript), typeof(DropItemMoveParabolic), typeof(DropItemMoveStraight),
        typeof(FxStraightDirFly), typeof(FxStraightTargetFly), typeof(TrapScript),
        typeof(MonsterScript), typeof(MonsterAnim), typeof(MonsterMoveRepulsed), typeof(MonsterMoveToDir),
        typeof(MonsterMoveToTarget), typeof(MonsterMoveSineToDir), typeof(MonsterJumpToDir), typeof(MonsterMoveNavigation),
    ];

    /// <summary>
    /// Lambdas and local functions have '&lt;' in their names, auto-property accessors carry the
    /// attribute, and abstract methods have no body to patch, so none of them counts as needing a
    /// slot.
    /// </summary>
    static bool IsSlotMethod(MethodBase m) =>
        !m.Name.Contains('<') && !m.IsDefined(typeof(CompilerGeneratedAttribute)) && !m.IsAbstract;

    /// <summary>
    /// Only members declared on the type itself are taken, so inherited methods are checked under
    /// their own class. Constructors are added separately because GetMethods does not return them.
    /// </summary>
    static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(IsSlotMethod);

    [Fact]
    public void Every_method_of_the_patchable_battle_classes_reads_its_own_slot_first()
    {
        // Owners for the constructors that run their body before their patch, made before any is patched.
        var holders = new Dictionary<Type, object>
        {
            [typeof(BulletScript)] = Bullet(Vector3.Zero),
            [typeof(DropItemScript)] = new GameObject("drop").AddComponent<DropItemScript>(),
            [typeof(FxScript)] = new GameObject("fx").AddComponent<FxScript>(),
        };
        var monster = MonsterWorld.Monster(Vector3.Zero, nav: true);
        _lua.DoString("P = Native.WildVigil.Engine.Lua.ScriptPatches hits = {}");
        // The patch notes its key and then raises an error, which stops the call there. Level 0
        // keeps Lua from putting a source position in front of the message.
        _lua.DoString("function mk(key) return function() hits[#hits + 1] = key error('patched ' .. key, 0) end end");
        var setKey = (LuaFunctionRef)_lua.DoString("return function(t, name, key) return P.Set(t, name, key, mk(key)) end")[0]!;
        var all = PatchRegistry.All;
        foreach (var type in Patchable)
        {
            var slots = all[type];
            var methods = Methods(type).ToList();
            // Both sides are sorted, so only the keys and their number matter. A missing, extra or
            // doubled slot fails here.
            Assert.Equal(methods.Select(PatchKeys.Of).Order(), slots.Select(s => s.Key).Order());
            // Set must report exactly one slot changed, so a key may not match several overloads.
            foreach (var s in slots) Assert.Equal(1L, setKey.Invoke<string, string, string, long>(type.FullName!, s.Name, s.Key));
            foreach (var m in methods)
            {
                string key = PatchKeys.Of(m);
                _lua.DoString("hits = {}");
                var args = m.GetParameters().Select(p => Default(p.ParameterType)).ToArray();
                // A constructor runs its body before its patch: give the strategy an owner to hold.
                for (int i = 0; i < args.Length; i++)
                {
                    var pt = m.GetParameters()[i].ParameterType;
                    if (holders.TryGetValue(pt, out var holder)) args[i] = holder;
                    else if (pt == typeof(MonsterScript)) args[i] = monster;
                    else if (pt == typeof(GameObject)) args[i] = monster.GameObject;
                }
                var e = Record.Exception(() =>
                {
                    // The instance is made without running a constructor, so its fields are empty.
                    // A method that touched them before its patch would fail with some other
                    // exception, and the type check below would catch it.
                    object? r = m is ConstructorInfo ci ? ci.Invoke(args) : m.Invoke(m.IsStatic ? null : RuntimeHelpers.GetUninitializedObject(type), args);
                    // Calling an iterator method runs none of its body; the patch is reached only
                    // when the iterator is first advanced.
                    if (r is System.Collections.IEnumerator it) it.MoveNext();
                });
                // Reflection wraps what a method throws, while an error from advancing the
                // iterator arrives bare, so only the first kind is unwrapped.
                if (e is TargetInvocationException tie) e = tie.InnerException;
                Assert.True(e is LuaScriptException, $"{key}: {e}");
                Assert.Contains("patched " + key, e!.Message);
                // The list must hold just this key: a second entry would mean that another patched
                // method ran on the way.
                Assert.Equal(key, _lua.DoString("return table.concat(hits, ';')")[0]);
            }
        }
        // Patches left behind would make later tests call the failing Lua functions instead of the
        // real methods.
        _lua.DoString("P.ClearAll()");
    }

    static object? Default(Type t)
    {
        // A by-ref parameter has a type of its own that is not a value type, so the type behind it
        // is used. A ref int thus gets 0, while a class type gets null.
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(string)) return "";
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }

    [Fact]
    public void Scripts_launch_a_projectile_and_hear_its_hit()
    {
        var pawn = Pawn(12, new Vector3(3, 0, 0));
        var b = Bullet(Vector3.Zero);
        _lua.SetGlobal("bullet", b);
        _lua.DoString("""
            heard = {}
            local p = Native.BulletScriptParam.FromTable({ ID = 5, FlyType = 1, Speed = 16, MaxDistance = 50,
                Direction = Native.Vector3(1, 0, 0), TargetLayerMask = 512 })
            bullet.onHit:AddListener(function(h) heard[#heard + 1] = h.PawnID end)
            bullet:Init(p)
            """);
        // The bullet flies one unit per frame, so four frames carry it past the pawn at x 3.
        _t.Frames(4);
        // Lua integers come back as long and its other numbers as double, hence 12L here. The
        // radius below is a widened float, so it is compared to five decimals.
        Assert.Equal(12L, _lua.DoString("return heard[1]")[0]);
        Assert.Equal(5L, _lua.DoString("return bullet.ID")[0]);
        Assert.Equal(0.4, (double)_lua.DoString("return bullet.Radius")[0]!, 5);
        _ = pawn;
    }

    [Fact]
    public void Scripts_may_launch_with_a_plain_table_and_missing_keys_stay_zero()
    {
        Pawn(12, new Vector3(3, 0, 0));
        var b = Bullet(Vector3.Zero);
        _lua.SetGlobal("bullet", b);
        // The listener is added before the launch, and the table goes straight to Init without
        // being built as a record. The key Unused matches no field and is ignored.
        _lua.DoString("""
            heard = {}
            bullet.onHit:AddListener(function(h) heard[#heard + 1] = h.PawnID end)
            Native.BulletTool.Init(bullet, { ID = 6, FlyType = 1, Speed = 16, MaxDistance = 50,
                Direction = Native.Vector3(2, 0, 0), TargetLayerMask = 512, Pierce = true, Unused = 'x' })
            """);
        Assert.Equal(6, b.ID);
        Assert.True(b._param.Pierce);
        Assert.Equal(0, b._param.BounceCount);
        // The direction is stored with its length of 2, not normalised.
        Assert.Equal(new Vector3(2, 0, 0), b._param.Direction);
        _t.Frames(4);
        Assert.Equal(12L, _lua.DoString("return heard[1]")[0]);

        _lua.DoString("Native.BulletTool.Init(bullet, { ID = 7, FlyType = 1, Direction = { x = 0, y = 0, z = 3 } })");
        Assert.Equal(new Vector3(0, 0, 3), b._param.Direction);
        // ID is a good value in this table and only Speed is wrong. The ID staying at 7 below
        // shows that the table is converted in full before the bullet takes any of it.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("Native.BulletTool.Init(bullet, { ID = 8, Speed = 'fast' })"));
        Assert.Contains("BulletScriptParam.Speed expects a number", e.Message);
        Assert.Equal(7, b.ID); // the bad launch changed nothing
    }

    [Fact]
    public void Scripts_write_record_fields_on_their_copy_and_a_table_converts_where_a_method_takes_a_record()
    {
        var b = Bullet(Vector3.Zero);
        _lua.SetGlobal("bullet", b);
        var r = _lua.DoString("""
            local h = Native.BulletHitInfo(1, Native.Vector3(0, 0, 0), Native.Vector3(0, 1, 0), 0, 0)
            h.PawnID = 9
            h.Position = Native.Vector3(1, 2, 3)
            local p = Native.BulletScriptParam()
            p.ID = 4
            p.Speed = 2.5
            p.Pierce = true
            bullet:Init(p)
            p.ID = 99 -- the bullet keeps the copy it was given
            return h.PawnID, h.Position.y, p.ID
            """);
        // Writing ID 99 after the launch changes only the script's record; the next check still
        // finds 4 on the bullet.
        Assert.Equal(new object?[] { 9L, 2.0, 99L }, r);
        Assert.Equal((4, 2.5f, true), (b._param.ID, b._param.Speed, b._param.Pierce));

        _lua.DoString("bullet:Init{ ID = 5, FlyType = 1, Direction = { x = 0, y = 0, z = 2 }, Unused = 'x' }");
        // Speed is missing from the table and reads 0, not the 2.5 of the launch before, so
        // nothing is carried over between launches.
        Assert.Equal((5, 1, new Vector3(0, 0, 2), 0f), (b._param.ID, b._param.FlyType, b._param.Direction, b._param.Speed));
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("bullet:Init{ ID = 6, Speed = 'fast' }"));
        Assert.Contains("Speed", e.Message);
        Assert.Equal(5, b.ID); // the bad launch changed nothing
    }

    [Fact]
    public void Scripts_reach_the_pawn_the_casts_and_the_battle_scene()
    {
        var pawn = Pawn(3, new Vector3(1, 0, 2));
        // Pawn 4 is the only other pawn within 2 units. The ball is in range too but has no pawn,
        // so the list has one entry, which Lua reads at index 1.
        Pawn(4, new Vector3(1.5f, 0, 2));
        Ball(new Vector3(2, 0.5f, 2), 0.3f, Layer.Monster);
        _lua.SetGlobal("pawn", pawn);
        var r = _lua.DoString("""
            pawn:Init(1)
            local ids = pawn:CheckRoundHit(2, 512)
            return pawn.PawnID, pawn:GetX(), #ids, ids[1],
                   Native.RaycastTool.CheckHitFromTo(Native.Vector3(0, 0, 2), Native.Vector3(3, 0, 2), 512)
            """);
        Assert.Equal(new object?[] { 3L, 1.0, 1L, 4L, true }, r);
        // Adding the component is not enough to set the static I, so the script sees nil and the
        // comparison gives false.
        new GameObject("bs").AddComponent<BattleScript>();
        Assert.Equal(false, _lua.DoString("return Native.BattleScript.I ~= nil")[0]);
    }
}
