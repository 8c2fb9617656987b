/*
 * Runs Lua snippets against battle objects and checks from C# what those snippets changed or
 * heard. Each test puts components into Lua globals, lets the script subscribe to their events and
 * start them, then advances the test host by whole frames and reads the results back through
 * DoString. Frames last a sixteenth of a second, so 16 of them make one second. The host and the
 * Lua state belong to one test instance, and Dispose ends both.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

/// <summary>The scripts drive beams, drops and traps through their bindings; effect movers stay native.</summary>
public sealed class BattleGearScriptTests : IDisposable
{
    readonly TestHost _t = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Close();
        _t.Dispose();
    }

    [Fact]
    public void Scripts_size_a_trap_and_hear_its_reports()
    {
        // The fixed step is set to the length of one frame, so the interval of 0.5 given to Init
        // spans eight steps.
        _t.Host.Time.FixedDeltaTime = 1f / 16f;
        var go = new GameObject("trap");
        go.AddComponent<BoxCollider>();
        _lua.SetGlobal("trap", go.AddComponent<TrapScript>());
        Pawn(4, new Vector3(0, 0.5f, 2));
        _lua.DoString("""
            heard = {}
            trap.onCollideMaster:AddListener(function(id) heard[#heard + 1] = id end)
            trap:ResizeCube(1, 4)
            trap:Init(0.5, 512)
            """);
        _t.Frames(16);
        // Sixteen frames cover one second, which holds two intervals of 0.5, so pawn 4 is heard
        // twice. Lua integers come back as long, hence 2L and 4L.
        Assert.Equal(new object?[] { 2L, 4L }, _lua.DoString("return #heard, heard[1]"));
        Assert.Equal(new Vector3(1, 2, 4), go.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void Scripts_throw_a_drop_step_it_and_hear_it_settle()
    {
        var go = new GameObject("drop");
        var collector = new GameObject("collector");
        collector.Transform.Position = new Vector3(0, 0, 100);
        _lua.SetGlobal("drop", go.AddComponent<DropItemScript>());
        _lua.SetGlobal("collector", collector);
        _lua.DoString("""
            ended = 0
            drop.onMoveEnd:AddListener(function() ended = ended + 1 end)
            drop:Init()
            drop:MoveThrow(Native.Vector3(0, 0, 3), 0)
            """);
        _t.Frames(4);
        var mid = go.Transform.Position;
        Assert.True(mid.Y > 0 && mid.Z > 0, $"{mid}");
        // Stop has to hold the drop in mid-air: four more frames must leave it exactly where the
        // throw had brought it.
        _lua.DoString("drop:Stop()");
        _t.Frames(4);
        Assert.Equal(mid, go.Transform.Position);
        _t.Frames(1);
        // No frame passes between the two Step calls and the reading of z, so the progress can
        // only come from the script's own steps.
        _lua.DoString("drop:MoveStraightTo(collector, Native.Vector3(0, 0, 0)) drop:Step() drop:Step()");
        float z = go.Transform.Position.Z;
        Assert.True(z > mid.Z, $"{z}");                 // the script's steps moved it within one frame
        // Ending the move by hand raises the event once and leaves the drop in place, although the
        // collector is still far away at z = 100.
        _lua.DoString("drop:InvokeMoveEnd()");
        _t.Frames(2);
        Assert.Equal(1L, _lua.DoString("return ended")[0]);
        Assert.Equal(z, go.Transform.Position.Z);
    }

    [Fact]
    public void Scripts_fire_a_laser_and_a_drawn_line_with_their_parameter_objects()
    {
        // One second passes first because the hit interval of 0.5 counts from time zero and would
        // hold back a sweep in the first frame.
        _t.Frames(16);
        // At z = 3 the pawn lies within the laser's length of 5 and before the drawn line's
        // starting end point at z = 4, so both must meet it.
        Pawn(8, new Vector3(0, 0, 3));
        var muzzle = new GameObject("muzzle");
        _lua.SetGlobal("muzzle", muzzle);
        _lua.SetGlobal("laser", new GameObject("laser").AddComponent<LaserScript>());
        _lua.SetGlobal("line", new GameObject("line").AddComponent<DrawLineScript>());
        _lua.DoString("""
            heard = {}
            laser.onHit:AddListener(function(id, point, normal) heard[#heard + 1] = 'laser' .. id end)
            line.onHit:AddListener(function(id) heard[#heard + 1] = 'line' .. id end)
            local lp = Native.LaserParam()
            lp.Time = 1  lp.Length = 5  lp.TargetLayerMask = 512
            laser:Init(muzzle, muzzle, lp)
            local dp = Native.DrawLineParam()
            dp.Origin = Native.Vector3(0, 0, 4)  dp.Dir = Native.Vector3(0, 0, 1)
            dp.DrawTime = 1  dp.DrawDis = 4  dp.TargetLayerMask = 512
            local fx = Native.WildVigil.Engine.GameObject('fx')
            line:Init(muzzle, fx, fx, fx, dp)
            """);
        _t.Frames(1);
        // Sorting removes any dependence on which of the two components updates first.
        Assert.Equal(new object?[] { "laser8", "line8" }, _lua.DoString("table.sort(heard) return heard[1], heard[2]"));
    }

    [Fact]
    public void A_failing_sweep_patch_does_not_keep_the_lasers_pooled_buffer()
    {
        _t.Frames(16);
        var laser = new GameObject("laser").AddComponent<LaserScript>();
        laser.Init(new GameObject("muzzle"), new GameObject("fx"), new LaserParam { Time = 5, Length = 5, TargetLayerMask = PawnMask });
        _t.Frames(1);                                       // the pool now holds the laser's buffer
        int pooled = RaycastHitPool.Count;
        _lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.Set('RaycastTool', 'CheckSphereHitAll', function() error('no sweep') end)");
        // No pawn is in range, and a sweep without a hit is repeated in the next frame, so the
        // failing patch is reached without waiting for an interval.
        _t.Frames(3);
        Assert.Equal(pooled, RaycastHitPool.Count);
        Assert.Contains(_t.Errors, e => e.Contains("no sweep"));
        // The patch is set on the type by name, not on this laser, so it is removed before the
        // test ends.
        _lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.ClearAll()");
    }

    [Fact]
    public void Effect_movers_have_no_binding()
    {
        // DropItemScript acts as the control: its false shows that a bound type is not nil, which
        // gives the two true results their meaning.
        Assert.Equal(new object?[] { true, true, false }, _lua.DoString(
            "return Native.FxScript == nil, Native.IFxFly == nil, Native.DropItemScript == nil"));
    }
}
